using Overcity.Engine;
using B = Overcity.Engine.HumanBodyBones;

namespace Overcity.Game.Content;

/// <summary>
/// Joint-level helpers for writing poses. Rest: limbs hang along −y, the body faces +z.
/// Signs: a positive "raise" swings an arm or thigh forward and up; "out" spreads it sideways;
/// "twist" turns an arm inward (toward the body's middle); a positive knee or elbow bends it;
/// a positive torso "bend" leans forward, "turn" turns right, "side" leans right.
/// </summary>
internal static class PoseKit
{
    public static void ArmL(Pose p, float raise, float outward = 6f, float twist = 0f, float elbow = 10f)
    {
        p.Set(B.LeftUpperArm, -raise, twist, -outward);
        p.Set(B.LeftLowerArm, -elbow);
    }

    public static void ArmR(Pose p, float raise, float outward = 6f, float twist = 0f, float elbow = 10f)
    {
        p.Set(B.RightUpperArm, -raise, -twist, outward);
        p.Set(B.RightLowerArm, -elbow);
    }

    public static void LegL(Pose p, float raise, float outward = 0f, float knee = 3f, float foot = 0f)
    {
        p.Set(B.LeftUpperLeg, -raise, 0f, -outward);
        p.Set(B.LeftLowerLeg, knee);
        p.Set(B.LeftFoot, foot);
    }

    public static void LegR(Pose p, float raise, float outward = 0f, float knee = 3f, float foot = 0f)
    {
        p.Set(B.RightUpperLeg, -raise, 0f, outward);
        p.Set(B.RightLowerLeg, knee);
        p.Set(B.RightFoot, foot);
    }

    public static void Torso(Pose p, float bend, float turn = 0f, float side = 0f)
    {
        p.Set(B.Spine, bend * 0.4f, turn * 0.3f, -side * 0.4f);
        p.Set(B.Chest, bend * 0.3f, turn * 0.35f, -side * 0.3f);
        p.Set(B.UpperChest, bend * 0.3f, turn * 0.35f, -side * 0.3f);
    }

    public static void Head(Pose p, float nod, float turn = 0f, float tilt = 0f)
    {
        p.Set(B.Neck, nod * 0.4f, turn * 0.4f, -tilt * 0.4f);
        p.Set(B.Head, nod * 0.6f, turn * 0.6f, -tilt * 0.6f);
    }

    /// <summary>The whole body: pitch forward (positive) or back, turn, roll right; offset moves the hips.</summary>
    public static void Body(Pose p, float pitch, float turn = 0f, float roll = 0f, float dy = 0f, float dz = 0f, float dx = 0f)
    {
        p.Set(B.Hips, pitch, turn, -roll);
        p.HipsOffset = new System.Numerics.Vector3(dx, dy, dz);
    }

    public static void Stand(Pose p)
    {
        ArmL(p, 2f, 7f, 0f, 10f);
        ArmR(p, 2f, 7f, 0f, 10f);
        StandLegs(p);
    }

    /// <summary>The standing legs alone, for poses that set both arms themselves.</summary>
    public static void StandLegs(Pose p)
    {
        LegL(p, 0f, 1f, 3f);
        LegR(p, 0f, 1f, 3f);
    }

    /// <summary>Fists up by the chin, left foot forward.</summary>
    public static void Guard(Pose p)
    {
        ArmL(p, 45f, 12f, 35f, 120f);
        ArmR(p, 40f, 12f, 35f, 125f);
        LegL(p, 14f, 4f, 14f);
        LegR(p, -10f, 4f, 10f);
        Torso(p, 8f, 15f);
        Head(p, 5f, -10f);
        p.HipsOffset = new System.Numerics.Vector3(0f, -0.04f, 0f);
    }

    /// <summary>Lying on the back, face up (the hips' forward points up).</summary>
    public static void LyingBack(Pose p)
    {
        Body(p, -90f, 0f, 0f, -0.85f, -0.25f);
        ArmL(p, 20f, 55f, 0f, 30f);
        ArmR(p, 10f, 40f, 0f, 45f);
        LegL(p, 8f, 12f, 15f, 20f);
        LegR(p, 3f, 6f, 25f, 20f);
        Head(p, -10f, 25f);
    }

    /// <summary>Lying face down (the hips' forward points down).</summary>
    public static void LyingBelly(Pose p)
    {
        Body(p, 90f, 0f, 0f, -0.87f, 0.25f);
        ArmL(p, 140f, 30f, 0f, 60f);
        ArmR(p, 30f, 35f, 0f, 20f);
        LegL(p, 0f, 10f, 10f, -40f);
        LegR(p, -5f, 6f, 30f, -40f);
        Head(p, -40f, -60f);
    }

    public static float Smooth(float u) => u * u * (3f - 2f * u);

    // scratch of the key blends, one pair per thread: animators may be posed side by side
    [ThreadStatic, KeptForTheRun] private static Pose _keyA, _keyB;

    // the thread that builds the clips (the main one) has its pair from the start, so play makes none
    static PoseKit()
    {
        _keyA = new Pose();
        _keyB = new Pose();
    }

    /// <summary>A pose function easing between key poses at normalised times (first key at 0, last at 1).</summary>
    public static Action<float, Pose> Keys(params (float t, Action<Pose> pose)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("no keys");
        return (t, pose) =>
        {
            int i = 0;
            while (i < keys.Length - 1 && t > keys[i + 1].t) i++;
            if (i >= keys.Length - 1 || t <= keys[i].t)
            {
                keys[Math.Min(i, keys.Length - 1)].pose(pose);
                return;
            }
            var a = _keyA ??= new Pose();
            var b = _keyB ??= new Pose();
            a.Reset();
            keys[i].pose(a);
            b.Reset();
            keys[i + 1].pose(b);
            float span = keys[i + 1].t - keys[i].t;
            float u = span <= 1e-6f ? 1f : Smooth((t - keys[i].t) / span);
            pose.CopyFrom(a);
            pose.BlendToward(b, u);
        };
    }

    /// <summary>Guard, then the strike at its peak time, then back to guard.</summary>
    public static Action<float, Pose> Strike(float peak, Action<Pose> strikePose, Action<Pose> windUp = null, float windAt = 0f)
    {
        if (windUp == null)
            return Keys((0f, Guard), (peak, strikePose), (Math.Min(1f, peak + 0.3f), Guard), (1f, Guard));
        return Keys((0f, Guard), (windAt, windUp), (peak, strikePose), (Math.Min(1f, peak + 0.3f), Guard), (1f, Guard));
    }

    public static Action<Pose> Then(this Action<Pose> first, Action<Pose> more) => p => { first(p); more(p); };
}
