using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a humanoid rig: per-character parameter values,
/// the current state of each layer, blending, events sent by method name to the components of this
/// object, state behaviours and root motion. Stepped by the scene's <see cref="AnimationSystem"/>
/// while enabled. Disabling freezes the pose and keeps state and parameters; deactivating the object
/// puts state and parameters back to the controller's defaults (a pooled character comes back fresh).
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class LayerRuntime
    {
        public AnimatorState Current;
        public float Time;
        public AnimatorState Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;
        public float Weight;
        public bool EnterPending;
        public bool InTransition => Next != null;
    }

    /// <summary>What the pose of a layer is made from: all that the blend reads of it.</summary>
    private struct LayerPlay
    {
        public AnimatorState Current, Next;
        public Motion CurrentMotion, NextMotion;
        public float Time, NextTime, Blend, Weight;
        public bool CurrentLoops, NextLoops;

        public LayerPlay(AnimatorState current, AnimatorState next, float time, float nextTime, float elapsed, float duration, float weight)
        {
            Current = current;
            Next = next;
            CurrentMotion = current?.Motion;
            NextMotion = next?.Motion;
            CurrentLoops = current?.IsLooping ?? false;
            NextLoops = next?.IsLooping ?? false;
            Time = time;
            NextTime = next != null ? nextTime : 0f;
            Blend = next != null && duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 0f;
            Weight = weight;
        }

        public bool Same(in LayerPlay o) =>
            ReferenceEquals(Current, o.Current) && ReferenceEquals(Next, o.Next)
            && ReferenceEquals(CurrentMotion, o.CurrentMotion) && ReferenceEquals(NextMotion, o.NextMotion)
            && CurrentLoops == o.CurrentLoops && NextLoops == o.NextLoops
            && SameBits(Time, o.Time) && SameBits(NextTime, o.NextTime) && SameBits(Blend, o.Blend) && SameBits(Weight, o.Weight);
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private AnimatorController _controller;
    public Avatar Avatar = Avatar.Default;
    /// <summary>Playback speed multiplying every state's speed.</summary>
    public float Speed = 1f;
    /// <summary>Without an OnAnimatorMove receiver, move the object by the clips' root motion.</summary>
    public bool ApplyRootMotion;

    // the rig: found by name under this object and kept through copies, so copies of a posed
    // template still know the rest pose
    private Transform[] _bones;
    private Quaternion[] _restRotations;
    private Vector3 _restHipsPosition;
    private bool _bound;

    [NonSerialized] private AnimatorController _runtimeFor;
    [NonSerialized] private float[] _floats;
    [NonSerialized] private int[] _ints;
    [NonSerialized] private bool[] _bools;
    [NonSerialized] private float[] _dampVelocity;
    [NonSerialized] private LayerRuntime[] _layers;
    [NonSerialized] private Pose _result;
    [NonSerialized] private Pose _poseA;
    [NonSerialized] private Pose _poseB;
    [NonSerialized] private List<AnimationEvent> _events;
    [NonSerialized] private Pose[] _scratch;
    [NonSerialized] private LayerPlay[] _play;
    [NonSerialized] private bool _registered;
    // bumped whenever the bones are found again, so a pose worked out for the old rig is not used
    [NonSerialized] private int _bindVersion;

    // The pose worked out ahead of the step (see PoseAhead), and what it was worked out from: used
    // only when the step reaches exactly that, so it is the pose the step would have worked out.
    [NonSerialized] private bool _ahead;
    [NonSerialized] private LayerPlay[] _aheadPlay;
    [NonSerialized] private float[] _aheadFloats;
    [NonSerialized] private AnimatorController _aheadFor;
    [NonSerialized] private int _aheadBind;
    [NonSerialized] private Pose _aheadPose;
    [NonSerialized] private RootSample _aheadRoot;
    [NonSerialized] private Quaternion[] _aheadRotations;
    [NonSerialized] private Vector3 _aheadHips;
    [NonSerialized] internal int _systemSlot = -1;
    // whose turn it is with the buffers a pose is worked out in (the ones above and the blend's scratch
    // poses): 0 nobody's, 1 a worker posing ahead, 2 the step. A worker does not pose an animator being
    // stepped, and a step waits for a worker to finish.
    [NonSerialized] private int _poseTurn;

    public AnimatorController Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _runtimeFor = null;
        }
    }

    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>Root velocity of the last step (world space, m/s).</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Root turn rate of the last step (degrees per second about up).</summary>
    public float AngularVelocity { get; private set; }

    public bool IsHuman => Bound && _bones[(int)HumanBodyBones.Hips] != null;
    public int LayerCount { get { EnsureRuntime(); return _layers?.Length ?? 0; } }
    public int ParameterCount => _controller?.Parameters.Count ?? 0;

    /// <summary>Deterministic 32-bit hash of a name (FNV-1a), usable in place of names.</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // --- lifecycle ---

    // the parameters, layer states and bone tables are made on creation (a pool's members are created
    // while the scene loads) rather than on first use, which for a pooled driver or walker falls in play
    public override void Awake() => MakeRoomAhead();

    /// <summary>
    /// The same for one still hidden when the scene's loading frame ends (a HUD's, shown later in play):
    /// called then, so its first showing makes nothing. The bones are still found on first use, from the
    /// rig as it stands then.
    /// </summary>
    internal void MakeRoomAhead()
    {
        EnsureRuntime();
        int n = (int)HumanBodyBones.LastBone;
        _bones ??= new Transform[n];
        _restRotations ??= new Quaternion[n];
        var go = GameObject;
        if (go != null && _moveReceivers == null) FindMoveReceivers(go);
    }

    public override void OnEnable()
    {
        var scene = GameObject?.Scene;
        if (scene == null) return;
        scene.GetSystem<AnimationSystem>().Register(this);
        _registered = true;
    }

    public override void OnDisable()
    {
        if (_registered)
        {
            GameObject?.Scene?.TryGetSystem<AnimationSystem>()?.Unregister(this);
            _registered = false;
        }
        // the object itself went inactive (pooled, recycled): start again from the defaults
        if (GameObject != null && !GameObject.ActiveInHierarchy) ResetStateAndParameters();
    }

    public override void OnDestroy()
    {
        if (_registered) GameObject?.Scene?.TryGetSystem<AnimationSystem>()?.Unregister(this);
        _registered = false;
    }

    // --- rig ---

    private bool Bound
    {
        get
        {
            if (!_bound) BindBones();
            return _bound;
        }
    }

    /// <summary>Puts the rig back in its rest pose, finds the bones again and restarts every layer from the defaults.</summary>
    public void Rebind()
    {
        if (_bound && _bones != null)
        {
            for (int i = 0; i < _bones.Length; i++)
                if (_bones[i] != null) _bones[i].LocalRotation = _restRotations[i];
            var hips = _bones[(int)HumanBodyBones.Hips];
            if (hips != null) hips.LocalPosition = _restHipsPosition;
        }
        _bound = false;
        BindBones();
        ResetStateAndParameters();
    }

    private void BindBones()
    {
        var root = Transform;
        if (root == null) return;
        int n = (int)HumanBodyBones.LastBone;
        _bones ??= new Transform[n];
        _restRotations ??= new Quaternion[n];
        var avatar = Avatar ?? Avatar.Default;
        for (int i = 0; i < n; i++)
        {
            string name = avatar.BoneName((HumanBodyBones)i);
            var t = string.IsNullOrEmpty(name) ? null : root.FindDeep(name);
            _bones[i] = t;
            _restRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
        }
        var hips = _bones[(int)HumanBodyBones.Hips];
        _restHipsPosition = hips?.LocalPosition ?? Vector3.Zero;
        _bound = true;
        Interlocked.Increment(ref _bindVersion); // after the tables: a pose read from them meanwhile is not used
    }

    /// <summary>The bone object playing that role, or null when the rig has none.</summary>
    public Transform GetBoneTransform(HumanBodyBones bone)
    {
        if ((uint)bone >= (uint)HumanBodyBones.LastBone || !Bound) return null;
        var t = _bones[(int)bone];
        return t ? t : null;
    }

    /// <summary>The rest (bind) local rotation of a bone.</summary>
    public Quaternion GetRestRotation(HumanBodyBones bone) =>
        (uint)bone < (uint)HumanBodyBones.LastBone && Bound ? _restRotations[(int)bone] : Quaternion.Identity;

    // --- runtime set-up ---

    private bool EnsureRuntime()
    {
        var c = _controller;
        if (c == null) return false;
        if (ReferenceEquals(_runtimeFor, c) && _layers != null) return true;
        c.Compile();
        int pc = c.Parameters.Count;
        _floats = new float[pc];
        _ints = new int[pc];
        _bools = new bool[pc];
        _dampVelocity = new float[pc];
        _layers = new LayerRuntime[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime();
        _play = new LayerPlay[_layers.Length];
        _aheadPlay = new LayerPlay[_layers.Length];
        _aheadFloats = new float[pc];
        _ahead = false;
        _result ??= new Pose();
        _poseA ??= new Pose();
        _poseB ??= new Pose();
        _events ??= new List<AnimationEvent>(8);
        int depth = 0;
        foreach (var layer in c.Layers)
            foreach (var state in layer.States)
                if (state.Motion is BlendTree tree) depth = Math.Max(depth, tree.Depth);
        if (depth > 0) ScratchPose(depth - 1); // made here, so posing (on a worker too) makes none
        _runtimeFor = c;
        Interlocked.Increment(ref _bindVersion); // a pose being worked out from the old runtime is not used
        ResetStateAndParameters();
        PrepareEventCalls();
        return true;
    }

    // the first event of a name sent to a type builds its call (a few kilobytes; a first footstep in
    // play paid it): built now for every event the controller's clips can raise and the behaviours here
    private void PrepareEventCalls()
    {
        var go = GameObject;
        if (go == null) return;
        var layers = _controller.Layers;
        for (int li = 0; li < layers.Count; li++)
            foreach (var state in layers[li].States) PrepareEventCalls(state.Motion, go);
    }

    private static void PrepareEventCalls(Motion motion, GameObject go)
    {
        if (motion is BlendTree tree)
        {
            for (int i = 0; i < tree.ChildCount; i++) PrepareEventCalls(tree.GetChild(i), go);
            return;
        }
        if (motion is not AnimationClip clip) return;
        var events = clip.Events;
        var comps = go._components;
        for (int i = 0; i < events.Count; i++)
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Behaviour b && !b._destroyed) MethodCache.Get(b.GetType(), events[i].FunctionName);
    }

    private void ResetStateAndParameters()
    {
        var c = _controller;
        if (c == null || _layers == null || !ReferenceEquals(_runtimeFor, c)) return;
        for (int i = 0; i < c.Parameters.Count; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.DefaultBool;
            _dampVelocity[i] = 0f;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            var L = _layers[i];
            var layer = c.Layers[i];
            L.Current = layer.DefaultState;
            L.Time = 0f;
            L.Next = null;
            L.Elapsed = L.Duration = 0f;
            L.Weight = i == 0 ? 1f : layer.DefaultWeight;
            L.EnterPending = L.Current != null;
        }
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        Velocity = Vector3.Zero;
        AngularVelocity = 0f;
    }

    // --- parameters ---

    private int Index(string name, AnimatorControllerParameterType type)
    {
        if (!EnsureRuntime()) return -1;
        int i = _controller.ParameterIndex(name);
        if (i < 0) return -1;
        var t = _controller.Parameters[i].Type;
        if (t == type) return i;
        // bools and triggers read each other; other mismatches are ignored like a missing name
        bool boolish = (t == AnimatorControllerParameterType.Bool || t == AnimatorControllerParameterType.Trigger) &&
                       (type == AnimatorControllerParameterType.Bool || type == AnimatorControllerParameterType.Trigger);
        return boolish ? i : -1;
    }

    private int Index(int hash, AnimatorControllerParameterType type)
    {
        if (!EnsureRuntime()) return -1;
        int i = _controller.ParameterIndex(hash);
        return i >= 0 && _controller.Parameters[i].Type == type ? i : -1;
    }

    public bool HasParameter(string name) => _controller != null && _controller.HasParameter(name);

    public void SetBool(string name, bool value) { int i = Index(name, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public bool GetBool(string name) { int i = Index(name, AnimatorControllerParameterType.Bool); return i >= 0 && _bools[i]; }
    public void SetBool(int id, bool value) { int i = Index(id, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }
    public bool GetBool(int id) { int i = Index(id, AnimatorControllerParameterType.Bool); return i >= 0 && _bools[i]; }

    public void SetInteger(string name, int value) { int i = Index(name, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string name) { int i = Index(name, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }
    public void SetInteger(int id, int value) { int i = Index(id, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(int id) { int i = Index(id, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }

    public void SetFloat(string name, float value)
    {
        int i = Index(name, AnimatorControllerParameterType.Float);
        if (i < 0 || float.IsNaN(value)) return;
        _floats[i] = value;
        _dampVelocity[i] = 0f;
    }

    public void SetFloat(int id, float value)
    {
        int i = Index(id, AnimatorControllerParameterType.Float);
        if (i < 0 || float.IsNaN(value)) return;
        _floats[i] = value;
        _dampVelocity[i] = 0f;
    }

    /// <summary>Moves the float toward <paramref name="value"/> by a critically damped step of <paramref name="deltaTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Index(name, AnimatorControllerParameterType.Float);
        if (i < 0 || float.IsNaN(value)) return;
        if (dampTime <= 0f) { _floats[i] = value; _dampVelocity[i] = 0f; return; }
        if (!(deltaTime > 0f)) return;
        _floats[i] = SmoothDamp(_floats[i], value, ref _dampVelocity[i], dampTime, deltaTime);
    }

    public float GetFloat(string name) { int i = Index(name, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0f; }
    public float GetFloat(int id) { int i = Index(id, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0f; }

    /// <summary>The float parameter of that name in <paramref name="floats"/> (this animator's values, or a copy of them); 0 when there is none.</summary>
    internal float FloatParameter(string name, float[] floats)
    {
        var c = _runtimeFor;
        if (c == null || floats == null) return 0f;
        int i = c.ParameterIndex(name);
        return i >= 0 && i < floats.Length && c.Parameters[i].Type == AnimatorControllerParameterType.Float ? floats[i] : 0f;
    }

    /// <summary>The parameters' float values as they stand (set up first if need be), or null without a controller.</summary>
    internal float[] LiveFloats() => EnsureRuntime() ? _floats : null;

    /// <summary>A scratch pose for the blend trees nested <paramref name="depth"/> deep (made with the runtime).</summary>
    internal Pose ScratchPose(int depth)
    {
        if (_scratch == null || depth >= _scratch.Length)
        {
            var grown = new Pose[depth + 1];
            for (int i = 0; i < grown.Length; i++) grown[i] = _scratch != null && i < _scratch.Length ? _scratch[i] : new Pose();
            _scratch = grown;
        }
        return _scratch[depth];
    }

    public void SetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }

    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // no overshoot past the target
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    // --- layers and states ---

    public float GetLayerWeight(int layer)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)_layers.Length) return 0f;
        return _layers[layer].Weight;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)_layers.Length || layer == 0 || float.IsNaN(weight)) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public string GetLayerName(int layer) => _controller?.Layer(layer)?.Name;

    public int GetLayerIndex(string name)
    {
        if (_controller == null) return -1;
        for (int i = 0; i < _controller.Layers.Count; i++) if (_controller.Layers[i].Name == name) return i;
        return -1;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)_layers.Length) return default;
        var L = _layers[layer];
        return Info(L.Current, L.Time);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!EnsureRuntime() || (uint)layer >= (uint)_layers.Length) return default;
        var L = _layers[layer];
        return L.Next == null ? default : Info(L.Next, L.NextTime);
    }

    public bool IsInTransition(int layer) =>
        EnsureRuntime() && (uint)layer < (uint)_layers.Length && _layers[layer].InTransition;

    /// <summary>Whether the controller has a state of that name on a layer (-1: any layer).</summary>
    public bool HasState(int layer, string stateName) => FindState(stateName, layer, out _) != null;

    private AnimatorStateInfo Info(AnimatorState s, float time)
    {
        if (s == null) return default;
        float mult = StateSpeedMultiplier(s);
        return new AnimatorStateInfo(s, time, LengthOf(s), s.Speed, mult);
    }

    private float StateSpeedMultiplier(AnimatorState s) => SpeedMultiplier(s, _floats);

    private static float SpeedMultiplier(AnimatorState s, float[] floats) =>
        s.SpeedParameterIndex >= 0 && s.SpeedParameterIndex < floats.Length ? floats[s.SpeedParameterIndex] : 1f;

    private float LengthOf(AnimatorState s) => s.Motion?.GetLength(this) ?? 1f;

    private AnimatorState FindState(string name, int layer, out int layerIndex)
    {
        layerIndex = -1;
        if (!EnsureRuntime() || name == null) return null;
        if (layer >= 0)
        {
            var st = _controller.Layer(layer)?.FindState(name);
            if (st != null) layerIndex = layer;
            return st;
        }
        return _controller.FindState(name, out layerIndex);
    }

    /// <summary>Switches a layer to the state at once (restarting it when it is already playing).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = FindState(stateName, layer, out int li);
        if (s == null) return;
        var L = _layers[li];
        if (L.EnterPending) L.EnterPending = false;
        else
        {
            if (L.Next != null) RunExit(L.Next, L.NextTime, li);
            if (L.Current != null) RunExit(L.Current, L.Time, li);
        }
        L.Next = null;
        L.Elapsed = L.Duration = 0f;
        L.Current = s;
        L.Time = float.IsNaN(normalizedTime) || float.IsInfinity(normalizedTime) ? 0f : normalizedTime;
        RunEnter(s, L.Time, li);
    }

    /// <summary>Blends a layer into the state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var s = FindState(stateName, layer, out int li);
        if (s == null) return;
        if (duration <= 0f) { Play(stateName, li, normalizedTimeOffset); return; }
        var L = _layers[li];
        if (L.EnterPending) { L.EnterPending = false; if (L.Current != null) RunEnter(L.Current, L.Time, li); }
        if (L.Next != null) FinishTransition(L, li);
        L.Next = s;
        L.NextTime = normalizedTimeOffset;
        L.Elapsed = 0f;
        L.Duration = duration;
        RunEnter(s, L.NextTime, li);
    }

    // --- stepping ---

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (× Speed): transitions, time, events, behaviours, pose, root motion.</summary>
    public void Update(float deltaTime)
    {
        if (Volatile.Read(ref _poseTurn) == 2) { UpdateInTurn(deltaTime); return; } // stepped again from inside its own step
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref _poseTurn, 2, 0) != 0) spin.SpinOnce(sleep1Threshold: -1);
        try { UpdateInTurn(deltaTime); }
        finally { Volatile.Write(ref _poseTurn, 0); }
    }

    private void UpdateInTurn(float deltaTime)
    {
        if (!EnsureRuntime())
        {
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
            Velocity = Vector3.Zero;
            return;
        }
        if (float.IsNaN(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        float speed = float.IsNaN(Speed) || Speed < 0f ? 0f : Speed;
        float dt = deltaTime * speed;
        _events.Clear();

        for (int li = 0; li < _layers.Length; li++)
        {
            var L = _layers[li];
            if (L.EnterPending)
            {
                L.EnterPending = false;
                if (L.Current != null) RunEnter(L.Current, L.Time, li);
            }
            if (L.Current == null) continue;
            bool eventsOn = li == 0 || L.Weight > 0f;

            // advance the playing state (and the one being blended in)
            float prev = L.Time;
            L.Time += dt * EffectiveSpeed(L.Current, _floats) / LengthOf(L.Current);
            if (eventsOn && L.Time > prev && L.Current.Motion != null)
                L.Current.Motion.CollectEvents(this, prev, L.Time, L.Current.IsLooping, _events);

            if (L.Next != null)
            {
                float prevNext = L.NextTime;
                L.NextTime += dt * EffectiveSpeed(L.Next, _floats) / LengthOf(L.Next);
                if (eventsOn && L.NextTime > prevNext && L.Next.Motion != null)
                    L.Next.Motion.CollectEvents(this, prevNext, L.NextTime, L.Next.IsLooping, _events);
                L.Elapsed += dt;
                if (L.Elapsed >= L.Duration) FinishTransition(L, li);
            }
            else
            {
                var t = ChooseTransition(L, li, prev);
                if (t != null) StartTransition(L, li, t);
            }
        }

        // events after the state logic, so a handler's Play or parameter change takes effect at once
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var go = GameObject;
            if (go == null || _destroyed) break;
            go.SendMessage(e.FunctionName, e.MessageArgument, false);
        }
        _events.Clear();

        for (int li = 0; li < _layers.Length; li++)
        {
            var L = _layers[li];
            if (L.Current != null && L.Current.Behaviours.Count > 0) RunUpdate(L.Current, L.Time, li);
            if (L.Next != null && L.Next.Behaviours.Count > 0) RunUpdate(L.Next, L.NextTime, li);
        }

        var root = EvaluatePose();
        ApplyRoot(root, deltaTime, dt);
    }

    // posing ahead advances the times with it too, from its copy of the floats
    private static float EffectiveSpeed(AnimatorState s, float[] floats) => s.Speed * SpeedMultiplier(s, floats);

    private AnimatorStateTransition ChooseTransition(LayerRuntime L, int li, float prevTime)
    {
        var layer = _controller.Layers[li];
        foreach (var t in layer.AnyStateTransitions)
        {
            if (t.Destination == L.Current && !t.CanTransitionToSelf) continue;
            if (ConditionsHold(t) && ExitTimeReached(t, L.Current, prevTime, L.Time)) return t;
        }
        foreach (var t in L.Current.Transitions)
            if (ConditionsHold(t) && ExitTimeReached(t, L.Current, prevTime, L.Time)) return t;
        return null;
    }

    private static bool ExitTimeReached(AnimatorStateTransition t, AnimatorState s, float prev, float now)
    {
        if (!t.HasExitTime) return true;
        float e = t.ExitTime;
        if (s.IsLooping && e < 1f)
            return MathF.Floor(now - e) > MathF.Floor(prev - e) || (prev <= 0f && now >= e && e <= 0f);
        return now >= e;
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            int p = c.ParameterIndex;
            if (p < 0) return false;
            var type = _controller.Parameters[p].Type;
            float v = type switch
            {
                AnimatorControllerParameterType.Float => _floats[p],
                AnimatorControllerParameterType.Int => _ints[p],
                _ => _bools[p] ? 1f : 0f,
            };
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => type == AnimatorControllerParameterType.Int ? _ints[p] == (int)MathF.Round(c.Threshold) : v == c.Threshold,
                AnimatorConditionMode.NotEqual => type == AnimatorControllerParameterType.Int ? _ints[p] != (int)MathF.Round(c.Threshold) : v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void StartTransition(LayerRuntime L, int li, AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.ParameterIndex >= 0 && _controller.Parameters[c.ParameterIndex].Type == AnimatorControllerParameterType.Trigger)
                _bools[c.ParameterIndex] = false;
        float duration = t.HasFixedDuration ? t.Duration : t.Duration * LengthOf(L.Current);
        if (duration <= 0f)
        {
            RunExit(L.Current, L.Time, li);
            L.Current = t.Destination;
            L.Time = t.Offset;
            RunEnter(L.Current, L.Time, li);
            return;
        }
        L.Next = t.Destination;
        L.NextTime = t.Offset;
        L.Elapsed = 0f;
        L.Duration = duration;
        RunEnter(L.Next, L.NextTime, li);
    }

    private void FinishTransition(LayerRuntime L, int li)
    {
        var old = L.Current;
        float oldTime = L.Time;
        L.Current = L.Next;
        L.Time = L.NextTime;
        L.Next = null;
        L.Elapsed = L.Duration = 0f;
        RunExit(old, oldTime, li);
    }

    private void RunEnter(AnimatorState s, float time, int li)
    {
        if (s == null || s.Behaviours.Count == 0) return;
        var info = Info(s, time);
        for (int i = 0; i < s.Behaviours.Count; i++) s.Behaviours[i].OnStateEnter(this, info, li);
    }

    private void RunExit(AnimatorState s, float time, int li)
    {
        if (s == null || s.Behaviours.Count == 0) return;
        var info = Info(s, time);
        for (int i = 0; i < s.Behaviours.Count; i++) s.Behaviours[i].OnStateExit(this, info, li);
    }

    private void RunUpdate(AnimatorState s, float time, int li)
    {
        var info = Info(s, time);
        for (int i = 0; i < s.Behaviours.Count; i++) s.Behaviours[i].OnStateUpdate(this, info, li);
    }

    /// <summary>Blends the layers into one pose, writes it to the bones and returns the base layer's root motion.</summary>
    private RootSample EvaluatePose()
    {
        var play = _play;
        for (int li = 0; li < _layers.Length; li++)
        {
            var L = _layers[li];
            play[li] = new LayerPlay(L.Current, L.Next, L.Time, L.NextTime, L.Elapsed, L.Duration, L.Weight);
        }
        bool ahead = _ahead && AheadHolds(play);
        _ahead = false;
        UsedPoseAhead = ahead;
        RootSample rootMotion;
        if (ahead)
        {
            (_result, _aheadPose) = (_aheadPose, _result);
            rootMotion = _aheadRoot;
        }
        else rootMotion = Blend(play, _floats, _result);
        ApplyCurves();
        if (Bound)
        {
            var hips = _bones[(int)HumanBodyBones.Hips];
            if (ahead)
            {
                var rotations = _aheadRotations;
                for (int i = 0; i < _bones.Length; i++)
                {
                    var bone = _bones[i];
                    if (bone is null || bone._destroyed) continue;
                    bone.SetNormalizedLocalRotationIfChanged(rotations[i]);
                }
                if (hips != null) hips.SetLocalPositionIfChanged(_aheadHips);
            }
            else
            {
                for (int i = 0; i < _bones.Length; i++)
                {
                    var bone = _bones[i];
                    if (bone is null || bone._destroyed) continue; // the same test as == null, without the call per bone
                    // a bone the clips hold still keeps its pose unreported (its limb and what hangs below stay put)
                    bone.SetLocalRotationIfChanged(_restRotations[i] * _result.Rotations[i]);
                }
                if (hips != null) hips.SetLocalPositionIfChanged(_restHipsPosition + _result.HipsOffset);
            }
        }
        return rootMotion;
    }

    /// <summary>The layers' pose for a plan of them and these float values, and the base layer's root motion: reads nothing else that play changes.</summary>
    private RootSample Blend(LayerPlay[] play, float[] floats, Pose result)
    {
        var rootMotion = new RootSample();
        result.Reset();
        var layers = _runtimeFor.Layers;
        for (int li = 0; li < play.Length; li++)
        {
            ref readonly var L = ref play[li];
            float weight = li == 0 ? 1f : L.Weight;
            if (weight <= 0f || L.Current == null) continue;
            float t = L.Blend;
            bool curHas = L.CurrentMotion != null;
            bool nextHas = L.NextMotion != null;
            RootSample ra = default, rb = default;
            if (curHas) L.CurrentMotion.Evaluate(this, floats, L.Time, L.CurrentLoops, _poseA, ref ra, 0);
            if (nextHas) L.NextMotion.Evaluate(this, floats, L.NextTime, L.NextLoops, _poseB, ref rb, 0);
            Pose pose;
            float influence;
            if (curHas && nextHas) { _poseA.BlendToward(_poseB, t); pose = _poseA; influence = 1f; }
            else if (curHas) { pose = _poseA; influence = L.Next != null ? 1f - t : 1f; }
            else if (nextHas) { pose = _poseB; influence = t; }
            else continue;
            result.BlendToward(pose, weight * influence, li == 0 ? null : layers[li].Mask);
            if (li == 0)
            {
                float wa = curHas ? (nextHas ? 1f - t : influence) : 0f;
                float wb = nextHas ? t : 0f;
                rootMotion.Velocity = ra.Velocity * wa + rb.Velocity * wb;
                rootMotion.AngularVelocity = ra.AngularVelocity * wa + rb.AngularVelocity * wb;
            }
        }
        return rootMotion;
    }

    /// <summary>
    /// Works out the pose of the coming step ahead of it, from the state the step reaches when nothing
    /// changes it first (the times advanced, a finishing blend finished, no new transition), into buffers
    /// of its own; the step uses it only if it reached exactly that state with the same parameters and
    /// rig. Reads this animator and its controller's assets and writes only those buffers, so animators
    /// can be posed ahead side by side while nothing else runs.
    /// </summary>
    internal void PoseAhead(float deltaTime)
    {
        if (Interlocked.CompareExchange(ref _poseTurn, 1, 0) != 0) return; // being stepped: the step poses itself
        try { PoseAheadInTurn(deltaTime); }
        catch (Exception) { _ahead = false; } // the step poses it itself and reports what went wrong
        finally { Volatile.Write(ref _poseTurn, 0); }
    }

    private void PoseAheadInTurn(float deltaTime)
    {
        _ahead = false;
        // read first: a rig bound again or a runtime made again after this bumps it, and the step then
        // turns the pose down, whatever of the old and new this read
        int bind = Volatile.Read(ref _bindVersion);
        var c = _controller;
        if (c == null || !ReferenceEquals(_runtimeFor, c) || _layers == null || !_bound || _destroyed) return;
        if (float.IsNaN(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        float speed = float.IsNaN(Speed) || Speed < 0f ? 0f : Speed;
        float dt = deltaTime * speed;
        var floats = _aheadFloats;
        Array.Copy(_floats, floats, floats.Length);
        var play = _aheadPlay;
        for (int li = 0; li < _layers.Length; li++)
        {
            var L = _layers[li];
            if (L.EnterPending) return; // entering runs the state's behaviours first
            var current = L.Current;
            var next = L.Next;
            float time = L.Time, nextTime = L.NextTime, elapsed = L.Elapsed, duration = L.Duration;
            if (current != null)
            {
                time += dt * EffectiveSpeed(current, floats) / LengthFor(current, floats); // as the step adds it
                if (next != null)
                {
                    nextTime += dt * EffectiveSpeed(next, floats) / LengthFor(next, floats);
                    elapsed += dt;
                    if (elapsed >= duration)
                    {
                        current = next;
                        time = nextTime;
                        next = null;
                        elapsed = duration = 0f;
                    }
                }
            }
            play[li] = new LayerPlay(current, next, time, nextTime, elapsed, duration, L.Weight);
        }
        _aheadPose ??= new Pose();
        _aheadRotations ??= new Quaternion[Pose.BoneCount];
        _aheadRoot = Blend(play, floats, _aheadPose);
        var rotations = _aheadRotations;
        for (int i = 0; i < _bones.Length; i++)
            if (_bones[i] is not null) rotations[i] = Quaternion.Normalize(_restRotations[i] * _aheadPose.Rotations[i]);
        _aheadHips = _restHipsPosition + _aheadPose.HipsOffset;
        _aheadFor = c;
        _aheadBind = bind;
        _ahead = true;
    }

    // --- asked for ahead of the step (hints only, see Prefetch) ---

    /// <summary>Cache lines of the animator itself that its step reads.</summary>
    internal const int PrefetchLines = 6;

    /// <summary>What the step reads through the animator: its parameters and tables, the pose worked out ahead, its transform and object.</summary>
    internal void PrefetchState()
    {
        Prefetch.Lines(_layers, 1);
        Prefetch.Lines(_floats, 1);
        Prefetch.Lines(_ints, 1);
        Prefetch.Lines(_bools, 1);
        Prefetch.Lines(_aheadFloats, 1);
        Prefetch.Lines(_play, 2);
        Prefetch.Lines(_aheadPlay, 2);
        Prefetch.Lines(_bones, 3);
        Prefetch.Lines(_ahead ? _aheadRotations : _restRotations, 6);
        Prefetch.Lines(Transform, 4);
        Prefetch.Lines(GameObject, 2);
        Prefetch.Lines(_moveReceivers, 1);
    }

    /// <summary>The layers' states and the bones the step writes (a bone's flags, then its local and world pose).</summary>
    internal void PrefetchBones()
    {
        var layers = _layers;
        if (layers != null)
            for (int i = 0; i < layers.Length; i++) Prefetch.Lines(layers[i], 1);
        var bones = _bones;
        if (bones == null) return;
        for (int i = 0; i < bones.Length; i++) Prefetch.Lines(bones[i], 4);
    }

    /// <summary>Whether the last step used the pose worked out ahead of it (it reached the state that pose was for).</summary>
    internal bool UsedPoseAhead { get; private set; }

    private float LengthFor(AnimatorState s, float[] floats) => s.Motion?.LengthFor(this, floats) ?? 1f;

    private bool AheadHolds(LayerPlay[] play)
    {
        if (!ReferenceEquals(_aheadFor, _runtimeFor) || !ReferenceEquals(_runtimeFor, _controller) || _aheadPlay.Length != play.Length
            || _aheadBind != _bindVersion || !_bound) return false;
        for (int i = 0; i < play.Length; i++)
            if (!play[i].Same(_aheadPlay[i])) return false;
        var floats = _floats;
        var seen = _aheadFloats;
        if (seen.Length != floats.Length) return false;
        for (int i = 0; i < floats.Length; i++)
            if (!SameBits(floats[i], seen[i])) return false;
        return true;
    }

    // Objects moved by the playing clips' transform curves, found once per path.
    [NonSerialized] private Dictionary<string, Transform> _curveTargets;

    private Transform CurveTarget(string path)
    {
        if (path.Length == 0) return Transform;
        _curveTargets ??= new Dictionary<string, Transform>();
        if (!_curveTargets.TryGetValue(path, out var t) || t == null)
            _curveTargets[path] = t = Transform.FindDeep(path);
        return t;
    }

    /// <summary>Each layer's playing clips set their curves' objects, weighted like the bone pose (later layers over earlier).</summary>
    private void ApplyCurves()
    {
        for (int li = 0; li < _layers.Length; li++)
        {
            var L = _layers[li];
            float weight = li == 0 ? 1f : L.Weight;
            if (weight <= 0f || L.Current == null) continue;
            var cur = L.Current.Motion as AnimationClip;
            var next = L.Next?.Motion as AnimationClip;
            bool curHas = cur != null && cur.Curves.Count > 0;
            bool nextHas = next != null && next.Curves.Count > 0;
            if (!curHas && !nextHas) continue;
            float blend = L.Next != null && L.Duration > 0f ? Math.Clamp(L.Elapsed / L.Duration, 0f, 1f) : 0f;
            if (curHas) ApplyClipCurves(cur, AnimationClip.Wrap(L.Time, L.Current.IsLooping), nextHas ? weight : weight * (L.Next != null ? 1f - blend : 1f));
            if (nextHas) ApplyClipCurves(next, AnimationClip.Wrap(L.NextTime, L.Next.IsLooping), weight * (L.Next != null ? blend : 1f));
        }
    }

    private void ApplyClipCurves(AnimationClip clip, float t, float weight)
    {
        if (weight <= 0f) return;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = CurveTarget(curves[i].Path);
            if (target == null) continue;
            var (p, r) = curves[i].Sample(t);
            if (weight >= 1f)
            {
                target.LocalPosition = p;
                target.LocalRotation = r;
            }
            else
            {
                target.LocalPosition = Vector3.Lerp(target.LocalPosition, p, weight);
                target.LocalRotation = Quaternion.Slerp(target.LocalRotation, r, weight);
            }
        }
    }

    // The object's components that take the root motion, and where they stand among its components:
    // looked for again only when its components change, not through all of them every step.
    [NonSerialized] private Behaviour[] _moveReceivers;
    [NonSerialized] private int[] _moveIndex;
    [NonSerialized] private int _moveCount;
    [NonSerialized] private int _moveFor;

    private static bool TakesRootMotion(Component c, out Behaviour b)
    {
        b = c as Behaviour;
        return b is not null && b is not Animator && b.Traits.HasAnimatorMove;
    }

    private void FindMoveReceivers(GameObject go)
    {
        var comps = go._components;
        int n = 0;
        for (int i = 0; i < comps.Count; i++) if (TakesRootMotion(comps[i], out _)) n++;
        if (_moveReceivers == null || _moveReceivers.Length < n)
        {
            _moveReceivers = new Behaviour[Math.Max(n, 2)];
            _moveIndex = new int[_moveReceivers.Length];
        }
        Array.Clear(_moveReceivers);
        _moveCount = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!TakesRootMotion(comps[i], out var b)) continue;
            _moveReceivers[_moveCount] = b;
            _moveIndex[_moveCount++] = i;
        }
        _moveFor = go._componentsVersion + 1;
    }

    private static bool MoveRest(GameObject go, int from)
    {
        bool handled = false;
        var comps = go._components;
        for (int i = from; i < comps.Count; i++)
        {
            if (!TakesRootMotion(comps[i], out var b) || b._destroyed || !b.Enabled) continue;
            handled = true;
            try { b.OnAnimatorMove(); }
            catch (Exception e) { Lifecycle.Report(b, nameof(OnAnimatorMove), e); }
        }
        return handled;
    }

    /// <summary>The pose the layers produced on the last step (rotations on top of rest).</summary>
    public Pose CurrentPose => _result;

    private void ApplyRoot(RootSample root, float frameDt, float animDt)
    {
        var tr = Transform;
        if (tr == null || !(frameDt > 0f))
        {
            DeltaPosition = Vector3.Zero;
            DeltaRotation = Quaternion.Identity;
            Velocity = Vector3.Zero;
            AngularVelocity = 0f;
            return;
        }
        DeltaPosition = Vector3.Transform(root.Velocity * animDt, tr.Rotation);
        float turn = root.AngularVelocity * animDt;
        DeltaRotation = turn == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        Velocity = DeltaPosition / frameDt;
        AngularVelocity = turn / frameDt;

        var go = GameObject;
        bool handled = false;
        if (_moveReceivers == null || _moveFor != go._componentsVersion + 1) FindMoveReceivers(go);
        for (int k = 0; k < _moveCount; k++)
        {
            var b = _moveReceivers[k];
            if (b._destroyed || !b.Enabled) continue;
            handled = true;
            int version = go._componentsVersion;
            try { b.OnAnimatorMove(); }
            catch (Exception e) { Lifecycle.Report(b, nameof(OnAnimatorMove), e); }
            if (go._componentsVersion != version)
            {
                // the receiver added or removed components: go on over them as they stand now
                handled |= MoveRest(go, _moveIndex[k] + 1);
                break;
            }
        }
        if (!handled && ApplyRootMotion)
        {
            tr.Position += DeltaPosition;
            if (turn != 0f) tr.Rotation = Quaternion.Normalize(DeltaRotation * tr.Rotation);
        }
    }
}
