// ======================================================================================
// TEMPORARY STAND-IN for the animator, still being written on its own branch. Same type and
// member names as that branch will use. Delete it as soon as the real animator is merged.
// It plays no clips: parameters are stored, the state is whatever Play last named.
// ======================================================================================
using System.Numerics;

namespace Overcity.Engine;

// ---------------------------------------------------------------- animation (stand-in)

public enum HumanBodyBones { Hips, Spine, Chest, Neck, Head }

public struct AnimatorStateInfo
{
    public string Name;
    public float NormalizedTime;
    public readonly bool IsName(string name) => Name == name;
}

public sealed class Animator : Behaviour
{
    [NonSerialized] private Dictionary<string, float> _floats = new();
    [NonSerialized] private Dictionary<string, bool> _bools = new();
    [NonSerialized] private string _state = "Grounded";

    public float Speed { get; set; } = 1f;
    public bool ApplyRootMotion { get; set; } = true;
    public Vector3 DeltaPosition { get; set; }

    public void SetFloat(string name, float value) => (_floats ??= new())[name] = value;

    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        float cur = GetFloat(name);
        // critically damped step, as the real animator does
        float k = dampTime > 0f ? MathF.Min(1f, deltaTime / dampTime) : 1f;
        SetFloat(name, cur + (value - cur) * k);
    }

    public float GetFloat(string name) => _floats != null && _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => (_bools ??= new())[name] = value;
    public bool GetBool(string name) => _bools != null && _bools.TryGetValue(name, out var v) && v;
    public void Play(string stateName) => _state = stateName;
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => new() { Name = _state ?? "Grounded" };
    public Transform GetBoneTransform(HumanBodyBones bone) => null;
}
