/*
 * Holds the points, widths and colours of a line for the scene's RenderWorld, with which it
 * registers while enabled. Points live in an array that may be longer than the line, so the count,
 * not the array length, decides which are valid.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>A strip through a list of points (lasers, tracers, ropes), drawn facing the camera.</summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Points are world positions; otherwise they are local to the transform.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Drawn with additive blending (glowing beams).</summary>
    public bool Additive { get; set; }

    [NonSerialized] internal RenderWorld _world;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "position count cannot be negative");
            // At least doubles the room, so going from 2 to 3 points allocates 4. Shrinking keeps
            // the array, and growing again within it brings back the old points.
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison covers
        // both ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"line has {_count} positions");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"line has {_count} positions");
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Sets the count first, because this makes the room that CopyTo needs.
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    public override void OnEnable() => GameObject.Scene?.GetSystem<RenderWorld>().Add(this);
    public override void OnDisable() => _world?.Remove(this);
}
