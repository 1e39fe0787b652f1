using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Hides static batches that stand wholly behind solid boxes (buildings' bodies) as seen from the
/// eye: a horizon over the compass, raised by each box in turn from near to far, against which each
/// batch is tested before the farther boxes go in. The streets are canyons, so from street level the
/// blocks behind the first row of buildings mostly go. Conservative: a box raises only the directions
/// it wholly covers, to the height its farthest corner still hides; a batch goes only if every
/// direction it spans is hidden above its top. Moving things are tested the same way against the
/// boxes gathered for the static batches (<see cref="Hide"/>).
/// </summary>
internal sealed class HorizonCuller
{
    /// <summary>A power of two, so a direction wraps round the compass with a mask (negative ones too).</summary>
    public const int Directions = 2048;
    private const float Step = Directions / (2f * MathF.PI);

    private readonly float[] _horizon = new float[Directions];
    private readonly List<Bounds> _boxes = new(512);
    private readonly List<float> _boxKeys = new(512);
    private readonly List<int> _order = new(256);
    private readonly List<float> _targetKeys = new(256);
    private readonly List<bool> _hidden = new(256);
    private readonly List<Bounds> _targets = new(256);
    private Vector3 _boxEye;

    /// <summary>Solid boxes farther than this are not used (they hide little and cost a pass each).</summary>
    public float Reach { get; set; } = 200f;

    /// <summary>
    /// Removes from <paramref name="batches"/> (and their <paramref name="distances"/>) the ones hidden
    /// behind the solid boxes of <paramref name="chunks"/>; returns how many went. The boxes are kept
    /// for <see cref="Hide"/> from the same eye.
    /// </summary>
    public int Cull(Vector3 eye, List<StaticChunk> chunks, List<StaticBatch> batches, List<float> distances)
    {
        GatherBoxes(eye, chunks);
        if (batches.Count == 0 || _boxes.Count == 0) return 0;
        _targets.Clear();
        for (int i = 0; i < batches.Count; i++) _targets.Add(batches[i].Bounds);
        int hiddenCount = Sweep(eye, _targets, _hidden);
        if (hiddenCount == 0) return 0;
        int w = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            if (_hidden[i]) continue;
            batches[w] = batches[i];
            distances[w] = distances[i];
            w++;
        }
        batches.RemoveRange(w, batches.Count - w);
        distances.RemoveRange(w, distances.Count - w);
        return hiddenCount;
    }

    /// <summary>
    /// Sets <paramref name="hidden"/>[i] for each of <paramref name="targets"/> (moving things) wholly behind
    /// the solid boxes the last <see cref="Cull"/> gathered; nothing is hidden unless that was from this
    /// eye. Returns how many are hidden.
    /// </summary>
    public int Hide(Vector3 eye, List<Bounds> targets, List<bool> hidden)
    {
        if (targets.Count > 0 && _boxes.Count > 0 && eye == _boxEye) return Sweep(eye, targets, hidden);
        hidden.Clear();
        for (int i = 0; i < targets.Count; i++) hidden.Add(false);
        return 0;
    }

    /// <summary>Room to test this many targets at once without growing in play.</summary>
    public void Reserve(int targets)
    {
        _order.EnsureCapacity(targets);
        _targetKeys.EnsureCapacity(targets);
    }

    /// <summary>Forgets the boxes, so <see cref="Hide"/> hides nothing until the next <see cref="Cull"/>.</summary>
    public void Forget() => _boxes.Clear();

    private void GatherBoxes(Vector3 eye, List<StaticChunk> chunks)
    {
        _boxes.Clear();
        _boxKeys.Clear();
        _boxEye = eye;
        float reach2 = Reach * Reach;
        for (int c = 0; c < chunks.Count; c++)
        {
            var solid = chunks[c].SolidBoxes;
            for (int i = 0; i < solid.Count; i++)
            {
                var b = solid[i];
                if (StaticBatcher.DistanceSquared(b, eye) > reach2 || Inside(b, eye)) continue;
                _boxes.Add(b);
                _boxKeys.Add(FarthestXZ(b, eye));
            }
        }
        if (_boxes.Count > 1) CollectionsMarshal.AsSpan(_boxKeys).Sort(CollectionsMarshal.AsSpan(_boxes));
    }

    /// <summary>Near to far over the targets, raising the horizon with each box wholly nearer than the next target first.</summary>
    private int Sweep(Vector3 eye, List<Bounds> targets, List<bool> hidden)
    {
        _order.Clear();
        _targetKeys.Clear();
        hidden.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            _order.Add(i);
            _targetKeys.Add(NearestXZ(targets[i], eye));
            hidden.Add(false);
        }
        CollectionsMarshal.AsSpan(_targetKeys).Sort(CollectionsMarshal.AsSpan(_order));

        Array.Fill(_horizon, float.NegativeInfinity);
        int next = 0, hiddenCount = 0;
        for (int t = 0; t < _order.Count; t++)
        {
            float near = _targetKeys[t];
            // only boxes wholly nearer than the target may hide it
            while (next < _boxes.Count && _boxKeys[next] <= near) Raise(_boxes[next], _boxKeys[next++], eye);
            if (next == 0) continue;
            var b = targets[_order[t]];
            if (Inside(b, eye) || near < 1f) continue;
            if (Hidden(b, near, eye)) { hidden[_order[t]] = true; hiddenCount++; }
        }
        return hiddenCount;
    }

    private void Raise(in Bounds box, float far, Vector3 eye)
    {
        float top = box.Max.Y - eye.Y;
        // the height the box still hides at its far side (or, looking down on it, its near side)
        float slope = top >= 0f ? top / MathF.Max(far, 1e-3f) : top / MathF.Max(NearestXZ(box, eye), 1e-3f);
        Span(box, eye, out float lo, out float hi);
        // directions wholly inside the box's span
        int first = (int)MathF.Ceiling(lo * Step), last = (int)MathF.Floor(hi * Step) - 1;
        for (int k = first; k <= last; k++)
        {
            int d = k & (Directions - 1);
            if (slope > _horizon[d]) _horizon[d] = slope;
        }
    }

    private bool Hidden(in Bounds box, float near, Vector3 eye)
    {
        float top = box.Max.Y - eye.Y;
        float slope = top >= 0f ? top / near : top / MathF.Max(FarthestXZ(box, eye), 1e-3f);
        Span(box, eye, out float lo, out float hi);
        // every direction it touches
        int first = (int)MathF.Floor(lo * Step), last = (int)MathF.Floor(hi * Step);
        for (int k = first; k <= last; k++)
        {
            int d = k & (Directions - 1);
            if (!(_horizon[d] > slope + 1e-4f)) return false;
        }
        return true;
    }

    /// <summary>The compass angles the box's ground rectangle spans from the eye (the eye outside it, so less than half a turn).</summary>
    private static void Span(in Bounds box, Vector3 eye, out float lo, out float hi)
    {
        var min = box.Min; var max = box.Max;
        float centre = MathF.Atan2(box.Center.Z - eye.Z, box.Center.X - eye.X);
        lo = float.PositiveInfinity; hi = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? min.X : max.X, z = (i & 2) == 0 ? min.Z : max.Z;
            float a = MathF.Atan2(z - eye.Z, x - eye.X) - centre;
            if (a > MathF.PI) a -= 2f * MathF.PI; else if (a < -MathF.PI) a += 2f * MathF.PI;
            lo = MathF.Min(lo, a); hi = MathF.Max(hi, a);
        }
        lo += centre; hi += centre;
    }

    private static bool Inside(in Bounds b, Vector3 eye) =>
        eye.X >= b.Min.X - 0.5f && eye.X <= b.Max.X + 0.5f && eye.Z >= b.Min.Z - 0.5f && eye.Z <= b.Max.Z + 0.5f;

    private static float NearestXZ(in Bounds b, Vector3 eye)
    {
        float dx = MathF.Max(MathF.Abs(eye.X - b.Center.X) - b.Extents.X, 0f);
        float dz = MathF.Max(MathF.Abs(eye.Z - b.Center.Z) - b.Extents.Z, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float FarthestXZ(in Bounds b, Vector3 eye)
    {
        float dx = MathF.Abs(eye.X - b.Center.X) + b.Extents.X;
        float dz = MathF.Abs(eye.Z - b.Center.Z) + b.Extents.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
