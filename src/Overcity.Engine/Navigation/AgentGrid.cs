using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The agents of a frame by ground cell, so an agent's neighbours are looked up round it rather than
/// among every agent (a crowd's steering cost the square of its size). A lookup gives every agent
/// that can lie within reach, and maybe a few more, in list order: steering sums its pushes in that
/// order, so the sum comes out the same to the bit as a walk of the whole list.
/// </summary>
internal sealed class AgentGrid
{
    private const float BaseCell = 4f;
    // beyond this a position is not put in a cell (differences of such numbers overflow); everyone meets it
    private const float Far = 1e7f;

    private float _minX, _minZ, _inv;
    private int _w, _d;
    // room for this many agents and their cells, made with the scene so a street's agents coming and
    // going never grow it; a crowd beyond it doubles it
    private const int Room = 64;
    private int[] _start = new int[CellsFor(Room) + 1]; // a cell's agents are _inCell[_start[c] .. _start[c + 1]]
    private int[] _inCell = new int[Room];
    private int[] _cellOf = new int[Room];
    private int[] _found = new int[Room];
    private readonly List<int> _present = new(Room);
    private readonly List<int> _anywhere = new();

    // a few cells an agent at most, so clearing them costs less than the agents do
    private static int CellsFor(int agents) => 16 * agents + 64;

    /// <summary>Cell edge in metres of the last build (grown when the agents spread far).</summary>
    internal float CellSize => _inv > 0f ? 1f / _inv : BaseCell;

    /// <summary>
    /// Files the agents whose <paramref name="present"/> is set, at their ground positions; the index
    /// of each is its place in the list.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<bool> present)
    {
        if (_cellOf.Length < positions.Length)
        {
            int room = _cellOf.Length;
            while (room < positions.Length) room *= 2;
            _cellOf = new int[room];
            _inCell = new int[room];
            _found = new int[room];
            _start = new int[CellsFor(room) + 1];
        }
        _present.Clear();
        _anywhere.Clear();
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < positions.Length; i++)
        {
            if (!present[i]) continue;
            _present.Add(i);
            var p = positions[i];
            if (!InRange(p.X) || !InRange(p.Z)) { _anywhere.Add(i); continue; }
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        int filed = _present.Count - _anywhere.Count;
        if (filed == 0) { _w = _d = 0; return; }

        long cap = CellsFor(filed);
        for (float cell = BaseCell; ; cell *= 2f)
        {
            // counted as the agents are filed below, so every agent's cell is inside
            float inv = 1f / cell;
            long w = (long)((maxX - minX) * inv) + 1, d = (long)((maxZ - minZ) * inv) + 1;
            if (w * d > cap) continue;
            _inv = inv; _w = (int)w; _d = (int)d;
            break;
        }
        _minX = minX; _minZ = minZ;
        int cells = _w * _d;
        Array.Clear(_start, 0, cells + 1);
        for (int k = 0; k < _present.Count; k++)
        {
            int i = _present[k];
            var p = positions[i];
            if (!InRange(p.X) || !InRange(p.Z)) continue;
            int c = Math.Min(_d - 1, (int)((p.Z - minZ) * _inv)) * _w + Math.Min(_w - 1, (int)((p.X - minX) * _inv));
            _cellOf[i] = c;
            _start[c + 1]++;
        }
        for (int c = 0; c < cells; c++) _start[c + 1] += _start[c];
        // filled in list order, so each cell's agents stay in it
        for (int k = 0; k < _present.Count; k++)
        {
            int i = _present[k];
            var p = positions[i];
            if (!InRange(p.X) || !InRange(p.Z)) continue;
            _inCell[_start[_cellOf[i]]++] = i;
        }
        for (int c = cells; c > 0; c--) _start[c] = _start[c - 1];
        _start[0] = 0;
    }

    private static bool InRange(float v) => MathF.Abs(v) <= Far; // false for NaN too

    /// <summary>
    /// Every filed agent whose ground distance from (<paramref name="x"/>, <paramref name="z"/>) may be
    /// <paramref name="range"/> or less, in list order; all of them when the point or the range is not
    /// a usable number (a distance test with it keeps every agent).
    /// </summary>
    public ReadOnlySpan<int> Near(float x, float z, float range)
    {
        if (!InRange(x) || !InRange(z) || !(MathF.Abs(range) <= Far)) return All();
        int n = 0;
        // room for the rounding of the distance test and of the cell numbers
        float reach = MathF.Abs(range) + 0.01f + 1e-5f * (MathF.Abs(x) + MathF.Abs(z) + range);
        int sources = 0;
        if (_w > 0)
        {
            float fx0 = (x - reach - _minX) * _inv, fx1 = (x + reach - _minX) * _inv;
            float fz0 = (z - reach - _minZ) * _inv, fz1 = (z + reach - _minZ) * _inv;
            if (fx1 >= 0f && fz1 >= 0f && fx0 < _w && fz0 < _d)
            {
                int x0 = Math.Max(0, (int)MathF.Floor(fx0)), x1 = Math.Min(_w - 1, (int)fx1);
                int z0 = Math.Max(0, (int)MathF.Floor(fz0)), z1 = Math.Min(_d - 1, (int)fz1);
                for (int cz = z0; cz <= z1; cz++)
                {
                    int row = cz * _w;
                    int from = _start[row + x0], to = _start[row + x1 + 1];
                    if (from == to) continue;
                    sources++;
                    for (int k = from; k < to; k++) Add(ref n, _inCell[k]);
                }
            }
        }
        if (_anywhere.Count > 0)
        {
            sources++;
            for (int k = 0; k < _anywhere.Count; k++) Add(ref n, _anywhere[k]);
        }
        var found = _found.AsSpan(0, n);
        // a row of cells holds its agents cell by cell: several cells, or rows, need putting in order
        if (n > 1 && (sources > 1 || !IsAscending(found))) found.Sort();
        return found;
    }

    private ReadOnlySpan<int> All()
    {
        int n = 0;
        for (int k = 0; k < _present.Count; k++) Add(ref n, _present[k]);
        return _found.AsSpan(0, n);
    }

    private void Add(ref int n, int agent)
    {
        if (n == _found.Length) Array.Resize(ref _found, n * 2);
        _found[n++] = agent;
    }

    private static bool IsAscending(ReadOnlySpan<int> s)
    {
        for (int i = 1; i < s.Length; i++) if (s[i] < s[i - 1]) return false;
        return true;
    }
}
