using System.Numerics;

namespace Overcity.Engine;

/// <summary>One key of a <see cref="TransformCurve"/>: a local pose at a normalised time of the clip.</summary>
public readonly record struct TransformKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>
/// Moves one object of an animated tree: keyed local positions and rotations over the clip's
/// normalised time, so a clip can fly a camera or swing a door, not only pose a humanoid rig.
/// <see cref="Path"/> names the object: empty for the animator's own object, else the name of an
/// object below it. Positions follow a Catmull-Rom spline through the keys (a smooth flight), rotations
/// are slerped.
/// </summary>
public sealed class TransformCurve
{
    private readonly List<TransformKey> _keys = new();

    public TransformCurve(string path = "") => Path = path ?? "";

    public string Path { get; }
    public IReadOnlyList<TransformKey> Keys => _keys;

    /// <summary>Adds a key; keys may come in any order.</summary>
    public TransformCurve Key(float normalizedTime, Vector3 position, Quaternion rotation)
    {
        if (float.IsNaN(normalizedTime)) throw new ArgumentException("key time is not a number", nameof(normalizedTime));
        var key = new TransformKey(Math.Clamp(normalizedTime, 0f, 1f), position, Quaternion.Normalize(rotation));
        int at = _keys.FindLastIndex(k => k.Time <= key.Time) + 1;
        _keys.Insert(at, key);
        return this;
    }

    /// <summary>The local pose at a normalised time; before the first key the first, after the last the last.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(float t)
    {
        int n = _keys.Count;
        if (n == 0) return (Vector3.Zero, Quaternion.Identity);
        if (n == 1 || t <= _keys[0].Time) return (_keys[0].Position, _keys[0].Rotation);
        if (t >= _keys[n - 1].Time) return (_keys[n - 1].Position, _keys[n - 1].Rotation);
        int i = 0;
        while (i < n - 2 && t >= _keys[i + 1].Time) i++;
        var a = _keys[i];
        var b = _keys[i + 1];
        float span = b.Time - a.Time;
        float u = span > 1e-6f ? (t - a.Time) / span : 1f;
        var before = i > 0 ? _keys[i - 1].Position : a.Position - (b.Position - a.Position);
        var after = i + 2 < n ? _keys[i + 2].Position : b.Position + (b.Position - a.Position);
        return (CatmullRom(before, a.Position, b.Position, after, u), Quaternion.Slerp(a.Rotation, b.Rotation, u));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
