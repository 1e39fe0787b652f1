namespace Overcity.Engine;

/// <summary>
/// Maps names to dense slots so per-frame state can live in flat arrays.
/// Names are added once and kept, so steady play never allocates.
/// </summary>
internal sealed class NameTable
{
    private readonly Dictionary<string, int> _index;
    private string[] _names;

    public NameTable(int capacity, StringComparer comparer)
    {
        _index = new Dictionary<string, int>(capacity, comparer);
        _names = new string[capacity];
    }

    public int Count { get; private set; }

    public string NameAt(int slot) => _names[slot];

    public int Find(string name)
    {
        if (name == null)
        {
            return -1;
        }

        return _index.TryGetValue(name, out int slot) ? slot : -1;
    }

    /// <summary>Returns the slot of <paramref name="name"/>, adding it if new; <paramref name="grown"/> tells callers to grow their arrays.</summary>
    public int GetOrAdd(string name, out bool grown)
    {
        grown = false;
        if (_index.TryGetValue(name, out int slot))
        {
            return slot;
        }

        slot = Count;
        if (slot == _names.Length)
        {
            Array.Resize(ref _names, _names.Length * 2);
            grown = true;
        }

        _names[slot] = name;
        _index.Add(name, slot);
        Count++;
        return slot;
    }

    public int Capacity => _names.Length;

    public void Clear()
    {
        _index.Clear();
        Array.Clear(_names, 0, Count);
        Count = 0;
    }
}
