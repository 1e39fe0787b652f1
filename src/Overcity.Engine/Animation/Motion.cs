using System.Numerics;

namespace Overcity.Engine;

/// <summary>What a state plays: a clip or a blend of motions chosen by parameters.</summary>
public abstract class Motion : Asset
{
    /// <summary>Whether the motion repeats when a state does not say otherwise.</summary>
    public abstract bool IsLooping { get; }

    /// <summary>Length in seconds of one cycle, for the animator's current parameters.</summary>
    public abstract float GetLength(Animator animator);

    /// <summary>The length for these float parameter values of the animator's controller (reads nothing else of it).</summary>
    internal abstract float LengthFor(Animator animator, float[] floats);

    /// <summary>
    /// Writes the pose at a normalised time (rest pose first, then the motion's bones) for these float
    /// parameter values; a function of its arguments only, so animators can be posed side by side.
    /// Nested blends pose their children in the animator's scratch poses from <paramref name="depth"/> on.
    /// </summary>
    internal abstract void Evaluate(Animator animator, float[] floats, float normalizedTime, bool loop, Pose into, ref RootSample root, int depth);

    /// <summary>Events whose occurrence lies in [from, to) of normalised time, in order.</summary>
    internal abstract void CollectEvents(Animator animator, float from, float to, bool loop, List<AnimationEvent> into);
}

/// <summary>Root motion of one sample: velocity in the character's own space (m/s) and turn rate about up (deg/s).</summary>
public struct RootSample
{
    public Vector3 Velocity;
    public float AngularVelocity;
}

/// <summary>A call by method name at a normalised time of a clip, sent to the animator's object.</summary>
public sealed class AnimationEvent
{
    /// <summary>Normalised time in [0, 1] of the clip.</summary>
    public float Time;
    public string FunctionName;
    public int IntParameter;
    public float FloatParameter;
    public string StringParameter;
    public object ObjectReferenceParameter;

    [NonSerialized] private object _boxed;
    [NonSerialized] private bool _boxedReady;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>The argument sent with the call: the object, string, float or int that is set (boxed once).</summary>
    public object MessageArgument
    {
        get
        {
            if (_boxedReady) return _boxed;
            _boxed = ObjectReferenceParameter ?? StringParameter ??
                     (FloatParameter != 0f ? FloatParameter : IntParameter != 0 ? IntParameter : (object)null);
            _boxedReady = true;
            return _boxed;
        }
    }

    internal void Invalidate() => _boxedReady = false;
}

/// <summary>
/// A procedural clip: a function of normalised time that poses the rig's bones, a root motion, and
/// events. No keyframes or files: the pose function is the animation.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<AnimationEvent> _events = new();
    private bool _sorted = true;

    /// <summary>Seconds of one cycle.</summary>
    public float Length = 1f;
    public bool Loop;

    /// <summary>Poses the bones for a normalised time in [0, 1]; the pose starts at rest.</summary>
    public Action<float, Pose> PoseFunction;

    /// <summary>Constant root velocity in the character's own space (m/s), used when no function is set.</summary>
    public Vector3 RootVelocity;
    /// <summary>Root velocity by normalised time, in the character's own space (m/s).</summary>
    public Func<float, Vector3> RootVelocityFunction;
    /// <summary>Constant turn rate about up (degrees per second, positive turns right).</summary>
    public float RootAngularVelocity;

    private readonly List<TransformCurve> _curves = new();

    /// <summary>Objects of the animated tree the clip moves (by local position and rotation).</summary>
    public IReadOnlyList<TransformCurve> Curves => _curves;

    public AnimationClip AddCurve(TransformCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(curve);
        return this;
    }

    public AnimationClip(string name, float length = 1f, bool loop = false, Action<float, Pose> pose = null)
    {
        Name = name;
        Length = length;
        Loop = loop;
        PoseFunction = pose;
    }

    public IReadOnlyList<AnimationEvent> Events
    {
        get { SortEvents(); return _events; }
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        if (e == null || string.IsNullOrEmpty(e.FunctionName)) throw new ArgumentException("an animation event needs a function name", nameof(e));
        if (float.IsNaN(e.Time)) throw new ArgumentException("event time is not a number", nameof(e));
        e.Time = Math.Clamp(e.Time, 0f, 1f);
        e.Invalidate();
        _events.Add(e);
        _sorted = false;
        return this;
    }

    public AnimationClip AddEvent(float normalizedTime, string functionName) => AddEvent(new AnimationEvent(normalizedTime, functionName));

    public AnimationClip AddEvent(float normalizedTime, string functionName, int intParameter) =>
        AddEvent(new AnimationEvent(normalizedTime, functionName) { IntParameter = intParameter });

    private void SortEvents()
    {
        if (_sorted) return;
        // an insertion sort: stable by time (events at one moment keep the order they were added),
        // allocation-free and quick for a clip's handful of events, sorted on first play
        for (int i = 1; i < _events.Count; i++)
        {
            var e = _events[i];
            int j = i - 1;
            for (; j >= 0 && _events[j].Time > e.Time; j--) _events[j + 1] = _events[j];
            _events[j + 1] = e;
        }
        _sorted = true;
    }

    public override bool IsLooping => Loop;

    public override float GetLength(Animator animator) => Length > 1e-4f ? Length : 1e-4f;

    internal override float LengthFor(Animator animator, float[] floats) => GetLength(animator);

    /// <summary>The clip's own time in [0, 1] for a state's normalised time.</summary>
    public static float Wrap(float normalizedTime, bool loop)
    {
        if (!loop) return Math.Clamp(normalizedTime, 0f, 1f);
        float f = normalizedTime - MathF.Floor(normalizedTime);
        return f < 0f ? 0f : f;
    }

    /// <summary>Poses a fresh pose at a normalised time (for previews and tests).</summary>
    public void SampleInto(Pose pose, float normalizedTime)
    {
        pose.Reset();
        PoseFunction?.Invoke(Wrap(normalizedTime, Loop), pose);
    }

    internal override void Evaluate(Animator animator, float[] floats, float normalizedTime, bool loop, Pose into, ref RootSample root, int depth)
    {
        into.Reset();
        float t = Wrap(normalizedTime, loop);
        PoseFunction?.Invoke(t, into);
        root.Velocity = RootVelocityFunction != null ? RootVelocityFunction(t) : RootVelocity;
        root.AngularVelocity = RootAngularVelocity;
    }

    internal override void CollectEvents(Animator animator, float from, float to, bool loop, List<AnimationEvent> into)
    {
        if (!(to > from) || _events.Count == 0) return;
        SortEvents();
        if (!loop)
        {
            foreach (var e in _events)
                if (e.Time >= from && e.Time < to) into.Add(e);
            return;
        }
        int first = (int)MathF.Floor(from), last = (int)MathF.Floor(to);
        if (last - first > 64) first = last - 64; // a step that long is an error; raise a bounded number
        for (int k = first; k <= last; k++)
            foreach (var e in _events)
            {
                float at = k + e.Time;
                if (at >= from && at < to) into.Add(e);
            }
    }
}

/// <summary>
/// Blends child motions by one float parameter (thresholds along a line) or two (positions in a
/// plane, inverse-distance weights). Children share one normalised time, so their cycles stay in step.
/// Events come from the child with the largest weight only, so a blend does not double footsteps.
/// </summary>
public sealed class BlendTree : Motion
{
    private sealed class Child
    {
        public Motion Motion;
        public float Threshold;
        public Vector2 Position;
    }

    private readonly List<Child> _children = new();

    public string ParameterX;
    /// <summary>Second parameter; null for a one-dimensional tree.</summary>
    public string ParameterY;

    public BlendTree(string name, string parameterX, string parameterY = null)
    {
        Name = name;
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public bool Is2D => ParameterY != null;
    public int ChildCount => _children.Count;
    public Motion GetChild(int i) => _children[i].Motion;

    /// <summary>Adds a child at a threshold (1D); children may be added in any order.</summary>
    public BlendTree Add(Motion motion, float threshold)
    {
        if (motion == null) throw new ArgumentNullException(nameof(motion));
        if (Is2D) throw new InvalidOperationException($"blend tree '{Name}' is 2D: give a position");
        int i = 0;
        while (i < _children.Count && _children[i].Threshold <= threshold) i++;
        _children.Insert(i, new Child { Motion = motion, Threshold = threshold });
        return this;
    }

    public BlendTree Add(Motion motion, float x, float y)
    {
        if (motion == null) throw new ArgumentNullException(nameof(motion));
        if (!Is2D) throw new InvalidOperationException($"blend tree '{Name}' is 1D: give a threshold");
        _children.Add(new Child { Motion = motion, Position = new Vector2(x, y) });
        return this;
    }

    public override bool IsLooping => true;

    /// <summary>Nesting of blends below this one (a tree of clips is 1): the scratch poses an animator needs.</summary>
    internal int Depth
    {
        get
        {
            int d = 0;
            foreach (var c in _children) if (c.Motion is BlendTree t) d = Math.Max(d, t.Depth);
            return d + 1;
        }
    }

    /// <summary>Weights of the children for these float parameter values of the animator's controller.</summary>
    internal void ComputeWeights(Animator animator, float[] floats, Span<float> weights)
    {
        int n = _children.Count;
        weights.Clear();
        if (n == 0) return;
        float x = animator != null ? animator.FloatParameter(ParameterX, floats) : 0f;
        if (!Is2D)
        {
            if (n == 1 || x <= _children[0].Threshold) { weights[0] = 1f; return; }
            if (x >= _children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
            for (int i = 0; i < n - 1; i++)
            {
                float a = _children[i].Threshold, b = _children[i + 1].Threshold;
                if (x >= a && x <= b)
                {
                    float t = b - a < 1e-6f ? 0f : (x - a) / (b - a);
                    weights[i] = 1f - t;
                    weights[i + 1] = t;
                    break;
                }
            }
            return;
        }
        var p = new Vector2(x, animator != null ? animator.FloatParameter(ParameterY, floats) : 0f);
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float d2 = Vector2.DistanceSquared(p, _children[i].Position);
            if (d2 < 1e-8f)
            {
                weights.Clear();
                weights[i] = 1f;
                return;
            }
            float w = 1f / (d2 * d2); // sharper than 1/d², so the nearest child dominates
            weights[i] = w;
            sum += w;
        }
        for (int i = 0; i < n; i++) weights[i] /= sum;
    }

    public override float GetLength(Animator animator) => LengthFor(animator, animator?.LiveFloats());

    internal override float LengthFor(Animator animator, float[] floats)
    {
        Span<float> w = stackalloc float[_children.Count];
        ComputeWeights(animator, floats, w);
        float len = 0f;
        for (int i = 0; i < w.Length; i++)
            if (w[i] > 0f) len += w[i] * _children[i].Motion.LengthFor(animator, floats);
        return len > 1e-4f ? len : 1f;
    }

    internal override void Evaluate(Animator animator, float[] floats, float normalizedTime, bool loop, Pose into, ref RootSample root, int depth)
    {
        into.Reset();
        root = default;
        int n = _children.Count;
        if (n == 0) return;
        Span<float> w = stackalloc float[n];
        ComputeWeights(animator, floats, w);
        var scratch = animator.ScratchPose(depth);
        bool first = true;
        for (int i = 0; i < n; i++)
        {
            if (w[i] <= 0f) continue;
            var sample = new RootSample();
            _children[i].Motion.Evaluate(animator, floats, normalizedTime, loop, scratch, ref sample, depth + 1);
            into.Accumulate(scratch, w[i], first);
            first = false;
            root.Velocity += sample.Velocity * w[i];
            root.AngularVelocity += sample.AngularVelocity * w[i];
        }
        into.NormaliseRotations();
    }

    internal override void CollectEvents(Animator animator, float from, float to, bool loop, List<AnimationEvent> into)
    {
        Span<float> w = stackalloc float[_children.Count];
        ComputeWeights(animator, animator?.LiveFloats(), w);
        int best = -1;
        float bestW = 0f;
        for (int i = 0; i < w.Length; i++)
            if (w[i] > bestW) { bestW = w[i]; best = i; }
        if (best >= 0) _children[best].Motion.CollectEvents(animator, from, to, loop, into);
    }
}
