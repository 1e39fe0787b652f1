using System.Collections;
using System.Reflection;

namespace Overcity.Engine;

/// <summary>
/// A component with an enabled flag and per-frame steps. Only the steps a subclass overrides
/// are scheduled, so plain behaviours cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    [NonSerialized] internal int _updateSlot = -1;
    [NonSerialized] internal int _fixedSlot = -1;
    [NonSerialized] internal int _lateSlot = -1;
    [NonSerialized] private BehaviourTraits _traits;

    internal BehaviourTraits Traits => _traits ??= BehaviourTraits.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            var go = GameObject;
            if (go == null || go.Scene == null || !go.ActiveInHierarchy || !_awakeCalled) return;
            if (value) Lifecycle.EnableComponent(this);
            else Lifecycle.DisableComponent(this);
        }
    }

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }

    // physics callbacks
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Called after the animator has moved, so root motion can be applied by hand.</summary>
    public virtual void OnAnimatorMove() { }

    // --- timed calls ---

    /// <summary>Calls the named method (no parameters) after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls the named method after a delay and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) =>
        Scheduler.Invoke(this, methodName, delay, period <= 0f ? 0f : period);

    /// <summary>
    /// Looks up a method called by name (Invoke, StartCoroutine, messages) ahead of its first call, which
    /// makes its delegates: while the scene loads rather than in play.
    /// </summary>
    public void PrepareCall(string methodName)
    {
        if (!string.IsNullOrEmpty(methodName)) MethodCache.Get(GetType(), methodName);
    }

    public void CancelInvoke() => Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Scheduler.Cancel(this, methodName);
    public bool IsInvoking() => Scheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);

    // --- routines ---

    public Routine StartCoroutine(IEnumerator routine) => Scheduler.StartRoutine(this, routine, null);

    /// <summary>Starts the routine method of that name (returning IEnumerator, no or one parameter).</summary>
    public Routine StartCoroutine(string methodName, object arg = null)
    {
        var e = MethodCache.CallRoutine(this, methodName, arg);
        return e == null ? null : Scheduler.StartRoutine(this, e, methodName);
    }

    public void StopCoroutine(string methodName) => Scheduler.StopRoutines(this, methodName, null);
    public void StopCoroutine(Routine routine) => Scheduler.StopRoutine(routine);
    public void StopCoroutine(IEnumerator routine) => Scheduler.StopRoutines(this, null, routine);
    public void StopAllCoroutines() => Scheduler.StopRoutines(this, null, null);
}

/// <summary>Which per-frame steps a behaviour type overrides; computed once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> Cache = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasAnimatorMove;

    public static BehaviourTraits For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var traits)) return traits;
            traits = new BehaviourTraits
            {
                HasUpdate = Overrides(t, nameof(Behaviour.Update)),
                HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                HasAnimatorMove = Overrides(t, nameof(Behaviour.OnAnimatorMove)),
            };
            Cache[t] = traits;
            return traits;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
