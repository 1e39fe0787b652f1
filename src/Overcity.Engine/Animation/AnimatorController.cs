namespace Overcity.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public string Name;
    public AnimatorControllerParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
    public int NameHash;
}

public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorCondition
{
    public AnimatorConditionMode Mode;
    public string Parameter;
    public float Threshold;
    [NonSerialized] internal int ParameterIndex = -1;
}

/// <summary>
/// A move from one state to another (or from any state): all conditions must hold and, with an exit
/// time, the source must have reached it. The blend lasts Duration seconds (or Duration × the source's
/// length when not fixed). A transition in progress is not interrupted except by Play or CrossFade.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState Destination;
    public readonly List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source; below 1 on a looping state it is tested once per loop.</summary>
    public float ExitTime = 1f;
    public float Duration = 0.1f;
    public bool HasFixedDuration = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset;
    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf;

    public AnimatorStateTransition When(string parameter, bool value) =>
        Add(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, parameter, 0f);

    /// <summary>Trigger condition (consumed when the transition is taken).</summary>
    public AnimatorStateTransition WhenTrigger(string parameter) => Add(AnimatorConditionMode.If, parameter, 0f);

    public AnimatorStateTransition WhenGreater(string parameter, float threshold) => Add(AnimatorConditionMode.Greater, parameter, threshold);
    public AnimatorStateTransition WhenLess(string parameter, float threshold) => Add(AnimatorConditionMode.Less, parameter, threshold);
    public AnimatorStateTransition WhenEquals(string parameter, int value) => Add(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorStateTransition WhenNotEqual(string parameter, int value) => Add(AnimatorConditionMode.NotEqual, parameter, value);

    public AnimatorStateTransition Add(AnimatorConditionMode mode, string parameter, float threshold)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("a condition needs a parameter name", nameof(parameter));
        Conditions.Add(new AnimatorCondition { Mode = mode, Parameter = parameter, Threshold = threshold });
        return this;
    }

    public AnimatorStateTransition AtExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorStateTransition Blend(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        HasFixedDuration = true;
        return this;
    }

    public AnimatorStateTransition StartAt(float normalizedOffset)
    {
        Offset = normalizedOffset;
        return this;
    }

    public AnimatorStateTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }
}

/// <summary>A state of a layer: its motion (none = the layer lets the layers below show), speed and transitions.</summary>
public sealed class AnimatorState
{
    public string Name;
    public string Tag = "";
    public Motion Motion;
    public float Speed = 1f;
    /// <summary>Float parameter multiplying the speed, or null.</summary>
    public string SpeedParameter;
    /// <summary>Overrides the motion's own looping when set.</summary>
    public bool? Loop;
    public readonly List<AnimatorStateTransition> Transitions = new();
    public readonly List<StateMachineBehaviour> Behaviours = new();

    public int NameHash { get; internal set; }
    public string FullPath { get; internal set; }
    public int FullPathHash { get; internal set; }
    public int TagHash { get; internal set; }
    [NonSerialized] internal int SpeedParameterIndex = -1;

    public bool IsLooping => Loop ?? (Motion?.IsLooping ?? false);

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { Destination = destination ?? throw new ArgumentNullException(nameof(destination)) };
        Transitions.Add(t);
        return t;
    }

    /// <summary>Leave to the layer's default state when the state has played once (and the conditions hold).</summary>
    public AnimatorStateTransition AddExitTransition(AnimatorState defaultState, float exitTime = 1f, float blend = 0.15f) =>
        AddTransition(defaultState).AtExitTime(exitTime).Blend(blend);

    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        Behaviours.Add(behaviour ?? throw new ArgumentNullException(nameof(behaviour)));
        return this;
    }

    public T GetBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (var b in Behaviours) if (b is T t) return t;
        return null;
    }
}

public sealed class AnimatorControllerLayer
{
    public string Name;
    public float DefaultWeight = 1f;
    /// <summary>Bones this layer poses; null poses all.</summary>
    public AvatarMask Mask;
    public readonly List<AnimatorState> States = new();
    public readonly List<AnimatorStateTransition> AnyStateTransitions = new();
    public AnimatorState DefaultState;
    [NonSerialized] internal Dictionary<string, AnimatorState> ByName;

    public AnimatorState AddState(string name, Motion motion = null, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        foreach (var s in States)
            if (s.Name == name) throw new InvalidOperationException($"layer '{Name}' already has a state '{name}'");
        var state = new AnimatorState { Name = name, Motion = motion, Speed = speed };
        States.Add(state);
        DefaultState ??= state;
        ByName = null;
        return state;
    }

    public AnimatorState FindState(string name)
    {
        if (name == null) return null;
        if (ByName == null)
        {
            var map = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
            foreach (var s in States) { map[s.Name] = s; map[Name + "." + s.Name] = s; }
            ByName = map;
        }
        return ByName.TryGetValue(name, out var st) ? st : null;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { Destination = destination ?? throw new ArgumentNullException(nameof(destination)) };
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// An animator's program as data: parameters with defaults, layers (0 is the base) with default
/// weights and optional bone masks, states and transitions. Shared by every animator that uses it;
/// the per-character values live in the animator.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _parameterByHash = new();
    [NonSerialized] private bool _compiled;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        if (_parameterIndex.TryGetValue(name, out int existing))
        {
            var p0 = _parameters[existing];
            if (p0.Type != type) throw new InvalidOperationException($"parameter '{name}' already exists as {p0.Type}");
            return p0;
        }
        var p = new AnimatorControllerParameter { Name = name, Type = type, NameHash = Animator.StringToHash(name) };
        _parameterIndex[name] = _parameters.Count;
        _parameterByHash[p.NameHash] = _parameters.Count;
        _parameters.Add(p);
        _compiled = false;
        return p;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) { AddParameter(name, AnimatorControllerParameterType.Float).DefaultFloat = defaultValue; return this; }
    public AnimatorController AddInt(string name, int defaultValue = 0) { AddParameter(name, AnimatorControllerParameterType.Int).DefaultInt = defaultValue; return this; }
    public AnimatorController AddBool(string name, bool defaultValue = false) { AddParameter(name, AnimatorControllerParameterType.Bool).DefaultBool = defaultValue; return this; }
    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorControllerParameterType.Trigger); return this; }

    public bool HasParameter(string name) => name != null && _parameterIndex.ContainsKey(name);

    public int ParameterIndex(string name) => name != null && _parameterIndex.TryGetValue(name, out int i) ? i : -1;
    public int ParameterIndex(int nameHash) => _parameterByHash.TryGetValue(nameHash, out int i) ? i : -1;

    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1f, AvatarMask mask = null)
    {
        var layer = new AnimatorControllerLayer { Name = name, DefaultWeight = _layers.Count == 0 ? 1f : defaultWeight, Mask = mask };
        _layers.Add(layer);
        _compiled = false;
        return layer;
    }

    public AnimatorControllerLayer Layer(int index) => (uint)index < (uint)_layers.Count ? _layers[index] : null;

    /// <summary>Every state of every layer by name (first layer that has it wins).</summary>
    public AnimatorState FindState(string name, out int layerIndex)
    {
        for (int i = 0; i < _layers.Count; i++)
        {
            var s = _layers[i].FindState(name);
            if (s != null) { layerIndex = i; return s; }
        }
        layerIndex = -1;
        return null;
    }

    /// <summary>Resolves names to indices once; a condition on a missing parameter never holds.</summary>
    internal void Compile()
    {
        if (_compiled) return;
        foreach (var layer in _layers)
        {
            layer.ByName = null;
            foreach (var s in layer.States)
            {
                s.NameHash = Animator.StringToHash(s.Name);
                s.FullPath = layer.Name + "." + s.Name;
                s.FullPathHash = Animator.StringToHash(s.FullPath);
                s.TagHash = Animator.StringToHash(s.Tag ?? "");
                s.SpeedParameterIndex = ParameterIndex(s.SpeedParameter);
                foreach (var t in s.Transitions) CompileConditions(t);
            }
            foreach (var t in layer.AnyStateTransitions) CompileConditions(t);
        }
        _compiled = true;
    }

    /// <summary>Call after changing states or transitions of a controller already in use.</summary>
    public void MarkChanged() => _compiled = false;

    private void CompileConditions(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions) c.ParameterIndex = ParameterIndex(c.Parameter);
    }

    /// <summary>A controller with one looping or held state playing a motion: previews and pose sheets.</summary>
    public static AnimatorController Single(Motion motion, string stateName = null)
    {
        var c = new AnimatorController(motion?.Name ?? "Single");
        c.AddLayer("Base Layer").AddState(stateName ?? motion?.Name ?? "State", motion);
        return c;
    }
}

/// <summary>
/// Code attached to a state: called when the state is entered, every animator step while it plays,
/// and when it is left. One instance is shared by every animator using the controller, so it should
/// keep no per-character data.
/// </summary>
[Shared]
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>What a layer is playing: name, time (grows past 1 on loops), length and speed.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState _state;

    public AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed, float speedMultiplier)
    {
        _state = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
    }

    public string Name => _state?.Name ?? "";
    public int ShortNameHash => _state?.NameHash ?? 0;
    public int FullPathHash => _state?.FullPathHash ?? 0;
    public int TagHash => _state?.TagHash ?? 0;
    public float NormalizedTime { get; }
    public float Length { get; }
    public float Speed { get; }
    public float SpeedMultiplier { get; }
    public bool Loop => _state?.IsLooping ?? false;
    public AnimatorState State => _state;

    /// <summary>True for the state's name or its "Layer.Name" path.</summary>
    public bool IsName(string name) => _state != null && name != null && (name == _state.Name || name == _state.FullPath);
    public bool IsTag(string tag) => _state != null && tag == _state.Tag;
}
