using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Desktop;

/// <summary>
/// A fixed flight through the city's streets for measuring the drawing: along the middle of the
/// streets around the two blocks next to the player's start, at a driver's eye height, corners
/// rounded, looking ahead down the street. A pure function of the distance flown, so every run
/// sees the same pictures.
/// </summary>
public sealed class StreetCameraPath
{
    public const float EyeHeight = 4f;
    public const float Speed = 18f;
    private const float LookAhead = 14f;
    private const float LookHeight = 2.6f;
    private const float CornerRadius = 8f;
    private const int FilterTaps = 9;

    private readonly Vector2[] _corners;
    private readonly float[] _along;
    private readonly float _length;
    private readonly float _start;

    private StreetCameraPath(Vector2[] corners, float start)
    {
        _corners = corners;
        _along = new float[corners.Length + 1];
        for (int i = 0; i < corners.Length; i++)
            _along[i + 1] = _along[i] + Vector2.Distance(corners[i], corners[(i + 1) % corners.Length]);
        _length = _along[corners.Length];
        _start = start;
    }

    /// <summary>The loop's length in metres.</summary>
    public float Length => _length;

    /// <summary>
    /// The loop around the start block and its neighbour along x (the one toward the middle of the
    /// city), starting half way along its first side.
    /// </summary>
    public static StreetCameraPath For(CityLayout layout)
    {
        var o = layout.Options;
        var block = layout.BlockAt(layout.SpawnPoint.X, layout.SpawnPoint.Z)
            ?? layout.Blocks[(o.BlocksZ / 2) * o.BlocksX + o.BlocksX / 2];
        float pitch = o.BlockSize + o.StreetWidth;
        float x0 = layout.Bounds.MinX + o.SidewalkWidth + o.StreetWidth * 0.5f;
        float z0 = layout.Bounds.MinZ + o.SidewalkWidth + o.StreetWidth * 0.5f;
        int i0 = block.GridX + 2 <= o.BlocksX ? block.GridX : block.GridX - 1;
        int j0 = block.GridZ;
        float xa = x0 + i0 * pitch, xb = x0 + (i0 + 2) * pitch;
        float za = z0 + j0 * pitch, zb = z0 + (j0 + 1) * pitch;
        var corners = new[] { new Vector2(xa, za), new Vector2(xb, za), new Vector2(xb, zb), new Vector2(xa, zb) };
        return new StreetCameraPath(corners, (xb - xa) * 0.5f);
    }

    /// <summary>The point of the sharp-cornered loop at a distance along it (wraps).</summary>
    private Vector2 OnLoop(float s)
    {
        s %= _length;
        if (s < 0f) s += _length;
        int i = 0;
        while (i < _corners.Length - 1 && s >= _along[i + 1]) i++;
        var a = _corners[i];
        var b = _corners[(i + 1) % _corners.Length];
        float t = (s - _along[i]) / MathF.Max(_along[i + 1] - _along[i], 1e-4f);
        return Vector2.Lerp(a, b, t);
    }

    /// <summary>The loop averaged over a stretch either side: corners become curves inside the crossing.</summary>
    private Vector2 Smoothed(float s)
    {
        var sum = Vector2.Zero;
        for (int k = 0; k < FilterTaps; k++)
            sum += OnLoop(s + CornerRadius * (2f * k / (FilterTaps - 1) - 1f));
        return sum / FilterTaps;
    }

    /// <summary>Where the camera is and which way it looks after flying <paramref name="distance"/> metres.</summary>
    public (Vector3 Position, Quaternion Rotation) At(float distance)
    {
        float s = _start + distance;
        var p = Smoothed(s);
        var ahead = Smoothed(s + LookAhead);
        var eye = new Vector3(p.X, EyeHeight, p.Y);
        var target = new Vector3(ahead.X, LookHeight, ahead.Y);
        var forward = target - eye;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        return (eye, Quat.LookRotation(Vector3.Normalize(forward)));
    }

    /// <summary>The camera after <paramref name="frame"/> fixed frames of 1/60 s.</summary>
    public (Vector3 Position, Quaternion Rotation) AtFrame(int frame) => At(frame * GameSession.FrameTime * Speed);
}
