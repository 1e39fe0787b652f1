using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged
/// and the others still run. Listeners added or removed while invoking take effect next time.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new(2);
    [NonSerialized] private Action[] _snapshot = Array.Empty<Action>();
    [NonSerialized] private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener != null)
        {
            _listeners.Add(listener);
            _dirty = true;
        }
    }

    /// <summary>Removes the last added copy of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener == null)
        {
            return;
        }

        int i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
            _dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        // Copies are made by the cloner without the snapshot: rebuild it on first use.
        if (_dirty || _snapshot == null || _snapshot.Length != _listeners.Count)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }

        var snapshot = _snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (Lifecycle.RethrowErrors)
                {
                    throw;
                }

                Log.Error("UI listener failed: " + e);
            }
        }
    }
}

/// <summary>
/// Receives the pointer presses that hit its object (or a child of it that is not itself a
/// handler). Press, drag while held, release: <paramref name="stillOver"/> tells whether the
/// pointer is over the same object when released.
/// </summary>
public interface IUIPointerHandler
{
    void OnPointerDown(Vector2 screenPosition);
    void OnPointerDrag(Vector2 screenPosition);
    void OnPointerUp(Vector2 screenPosition, bool stillOver);
}
