/*
 * Turns box footprints into a flat grid of cells, each with a height and an area, then answers
 * movement questions on it: nearest walkable point, straight walks, connected regions and A*
 * routes. A bake runs Allocate, then RasteriseSurface per box, then FinishStatic, which settles
 * the walkable flags; RasteriseObstacle adds and removes obstacles after that. A cell is open when
 * its static flag is 1, its carve count is 0 and its area's bit is set in the caller's mask.
 * Region labels are rebuilt on first use after a bake or carve. Searches share buffers held by the
 * grid, so FindCells must not run twice at once on one grid.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>A walkable box's footprint, flattened for rasterising.</summary>
internal struct SurfaceFootprint
{
    /// <summary>
    /// RasteriseSurface takes a cell centre's offset from (Cx, Cz), projects it on (Rx, Rz) to
    /// compare with HalfX and on (Fx, Fz) to compare with HalfZ. Both axes therefore need unit
    /// length for the half sizes to be in world units.
    /// </summary>
    public float Cx, Cz, Rx, Rz, Fx, Fz, HalfX, HalfZ, Top;
    public int Area;
}

/// <summary>An obstacle's footprint on the ground. Two equal footprints cover exactly the same cells.</summary>
internal struct ObstacleFootprint : IEquatable<ObstacleFootprint>
{
    public NavObstacleShape Shape;
    /// <summary>
    /// The axes matter for round shapes too: GetRect scales them to find which cells to visit, so
    /// zero axes would shrink the visited rectangle to the centre cell.
    /// </summary>
    public float Cx, Cz, Rx, Rz, Fx, Fz, HalfX, HalfZ, Radius, MinY, MaxY;

    /// <summary>
    /// Compares floats exactly, without tolerance, so an obstacle that moved by the smallest amount
    /// counts as different.
    /// </summary>
    public readonly bool Equals(ObstacleFootprint o) =>
        Shape == o.Shape && Cx == o.Cx && Cz == o.Cz && Rx == o.Rx && Rz == o.Rz && Fx == o.Fx && Fz == o.Fz &&
        HalfX == o.HalfX && HalfZ == o.HalfZ && Radius == o.Radius && MinY == o.MinY && MaxY == o.MaxY;

    public override readonly bool Equals(object obj) => obj is ObstacleFootprint o && Equals(o);
    /// <summary>
    /// Leaves out the axes and the heights. Equal footprints still hash alike, since each value
    /// used here is also compared in Equals; footprints differing only in the omitted fields merely
    /// collide.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Shape, Cx, Cz, HalfX, HalfZ, Radius);
}

/// <summary>Inclusive cell rectangle.</summary>
internal struct CellRect
{
    public int MinX, MinZ, MaxX, MaxZ;
    /// <summary>
    /// Starting value for a union: with the limits reversed, the first Include replaces all four. A
    /// default CellRect won't do, because all zeros means the single cell (0, 0).
    /// </summary>
    public static readonly CellRect Empty = new() { MinX = int.MaxValue, MinZ = int.MaxValue, MaxX = int.MinValue, MaxZ = int.MinValue };
    public readonly bool IsEmpty => MaxX < MinX || MaxZ < MinZ;

    public void Include(CellRect r)
    {
        // An empty rectangle can still hold real numbers, such as MinX 30 with MaxX 23 from a
        // footprint beyond the grid, and would stretch the union if merged.
        if (r.IsEmpty) return;
        MinX = Math.Min(MinX, r.MinX); MinZ = Math.Min(MinZ, r.MinZ);
        MaxX = Math.Max(MaxX, r.MaxX); MaxZ = Math.Max(MaxZ, r.MaxZ);
    }

    /// <summary>
    /// Limits are inclusive, so rectangles sharing a single row or column of cells overlap.
    /// </summary>
    public readonly bool Overlaps(CellRect r) =>
        !IsEmpty && !r.IsEmpty && MinX <= r.MaxX && r.MinX <= MaxX && MinZ <= r.MaxZ && r.MinZ <= MaxZ;
}

/// <summary>
/// The baked walkable grid: one height and area per cell, a static walkable flag (surface minus
/// eroded edges) and a count of carving obstacles per cell. Holds reusable A* buffers.
/// </summary>
internal sealed class NavGrid
{
    /// <summary>
    /// Must stay outside the usable areas, which run from 0 to 31: the mask has 32 bits and
    /// AreaCost 32 entries.
    /// </summary>
    public const byte NoArea = 255;
    private const float Sqrt2 = 1.41421356f;

    public float CellSize;
    public float OriginX, OriginZ;
    public int Width, Depth;
    public float StepHeight;
    public float ClearanceHeight;
    public float ObstacleMargin;
    /// <summary>
    /// Values above 1 make FindCells expand fewer cells at the price of possibly longer routes;
    /// values below 1 act as 1.
    /// </summary>
    public float HeuristicWeight = 1f;

    /// <summary>
    /// All four cell arrays are indexed by z * Width + x. Height is negative infinity where no
    /// surface was rasterised.
    /// </summary>
    public float[] Height = Array.Empty<float>();
    public byte[] Area = Array.Empty<byte>();
    /// <summary>
    /// After FinishStatic this holds 1 for walkable and 0 otherwise. During rasterising the value 2
    /// marks cells claimed by a not-walkable patch.
    /// </summary>
    public byte[] Static = Array.Empty<byte>();
    public byte[] Carve = Array.Empty<byte>();
    public readonly float[] AreaCost = new float[32];

    // search buffers, grown on demand and kept
    private float[] _g = Array.Empty<float>();
    /// <summary>
    /// Tells which search last touched a cell. Search 3 writes 6 for open and 7 for closed;
    /// anything lower is left from earlier searches and reads as unvisited, so the array needs no
    /// clearing between searches.
    /// </summary>
    private int[] _stamp = Array.Empty<int>();
    /// <summary>
    /// Direction index by which the search entered the cell, or 255 at the start; following it
    /// backwards rebuilds the route.
    /// </summary>
    private byte[] _dir = Array.Empty<byte>();
    private int _searchId;
    private float[] _heapKey = new float[1024];
    private int[] _heapNode = new int[1024];
    private int _heapCount;
    /// <summary>
    /// Index change for each direction. It depends on Width, so Allocate recomputes it even when
    /// the arrays are reused.
    /// </summary>
    private readonly int[] _offset = new int[8];
    /// <summary>
    /// The order is a contract: 0 to 3 are +x, -x, +z, -z and 4 to 7 are the diagonals.
    /// EnsureLabels uses only the first four, and FindCells hard-codes which two of them each
    /// diagonal needs.
    /// </summary>
    private static readonly int[] DirX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] DirZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    public int CellCount => Width * Depth;

    public NavGrid()
    {
        // A cost of 1 everywhere makes route cost equal to route length in cells.
        for (int i = 0; i < AreaCost.Length; i++) AreaCost[i] = 1f;
    }

    // ---------------- baking ----------------

    public void Allocate(float cellSize, float minX, float minZ, float maxX, float maxZ)
    {
        // With cells of 0.5 and x from 0 to 10, OriginX becomes -1 and Width 24, so the surface
        // fills columns 2 to 21 and leaves free columns on both sides.
        CellSize = cellSize;
        // one spare cell all round keeps neighbour look-ups in bounds without checks
        OriginX = MathF.Floor(minX / cellSize) * cellSize - cellSize * 2;
        OriginZ = MathF.Floor(minZ / cellSize) * cellSize - cellSize * 2;
        Width = Math.Max(3, (int)MathF.Ceiling((maxX - OriginX) / cellSize) + 2);
        Depth = Math.Max(3, (int)MathF.Ceiling((maxZ - OriginZ) / cellSize) + 2);
        int n = Width * Depth;
        // Only the cell count is compared, so a 10 by 20 grid reuses its arrays as 20 by 10.
        // Height and Area are refilled below in both cases.
        if (Height.Length != n)
        {
            Height = new float[n];
            Area = new byte[n];
            Static = new byte[n];
            Carve = new byte[n];
        }
        else
        {
            Array.Clear(Static);
            Array.Clear(Carve);
        }
        Array.Fill(Height, float.NegativeInfinity);
        Array.Fill(Area, NoArea);
        for (int i = 0; i < 8; i++) _offset[i] = DirX[i] + DirZ[i] * Width;
    }

    public void Clear()
    {
        // A Width of 0 is what RasteriseObstacle, CellAt, Sample and Walk test to return early.
        // The search buffers are kept for the next bake.
        Width = Depth = 0;
        Height = Array.Empty<float>();
        Area = Static = Carve = Array.Empty<byte>();
    }

    public void RasteriseSurface(in SurfaceFootprint s)
    {
        GetRect(s.Cx, s.Cz, s.Rx, s.Rz, s.Fx, s.Fz, s.HalfX, s.HalfZ, 0f, out var r);
        // The slack lets a cell centre lying exactly on an edge count as covered despite rounding,
        // so boxes that touch leave no gap between them.
        const float eps = 1e-4f;
        for (int z = r.MinZ; z <= r.MaxZ; z++)
        {
            float wz = OriginZ + (z + 0.5f) * CellSize - s.Cz;
            int row = z * Width;
            for (int x = r.MinX; x <= r.MaxX; x++)
            {
                float wx = OriginX + (x + 0.5f) * CellSize - s.Cx;
                float lx = wx * s.Rx + wz * s.Rz;
                float lz = wx * s.Fx + wz * s.Fz;
                if (MathF.Abs(lx) > s.HalfX + eps || MathF.Abs(lz) > s.HalfZ + eps) continue;
                int i = row + x;
                // Works in either order: a patch drawn later wipes the surface already there, and
                // the mark 2 makes surfaces drawn later skip the cell.
                if (s.Area == NavMesh.NotWalkableArea) { Area[i] = NoArea; Height[i] = s.Top; Static[i] = 2; continue; }
                if (Static[i] == 2) continue; // a not-walkable patch wins over anything under or over it
                // The highest surface wins, whatever the drawing order; at equal heights the one
                // drawn first keeps its area.
                if (Area[i] == NoArea || s.Top > Height[i]) { Height[i] = s.Top; Area[i] = (byte)s.Area; }
            }
        }
    }

    /// <summary>Marks the static walkable flag: surface cells not within the agent radius of an edge.</summary>
    public void FinishStatic(float agentRadius)
    {
        _labelsValid = false;
        int n = CellCount;
        // erode by whole rings: a ring is dropped while its cells' centres are closer than the radius to the outside
        int k = Math.Max(0, (int)MathF.Ceiling(agentRadius / CellSize + 0.5f) - 1);
        var open = Static; // reuse: 1 = walkable surface before erosion
        // Overwrites the temporary 2 marks as well: those cells have NoArea and become 0.
        for (int i = 0; i < n; i++) open[i] = Area[i] != NoArea ? (byte)1 : (byte)0;
        if (k > 0)
        {
            // The row pass must write to a separate array, since it reads neighbours from open
            // that it would otherwise have changed already. The column pass reads only tmp and can
            // write back into open.
            var tmp = new byte[n];
            // horizontal then vertical box erosion (a cell survives if every cell within k is open)
            for (int z = 0; z < Depth; z++)
            {
                int row = z * Width;
                for (int x = 0; x < Width; x++)
                {
                    byte ok = 1;
                    for (int d = -k; d <= k && ok == 1; d++)
                    {
                        int xx = x + d;
                        // Cells beyond the grid count as closed, like missing surface.
                        if (xx < 0 || xx >= Width || open[row + xx] == 0) ok = 0;
                    }
                    tmp[row + x] = ok;
                }
            }
            for (int z = 0; z < Depth; z++)
            {
                int row = z * Width;
                for (int x = 0; x < Width; x++)
                {
                    byte ok = 1;
                    for (int d = -k; d <= k && ok == 1; d++)
                    {
                        int zz = z + d;
                        if (zz < 0 || zz >= Depth || tmp[zz * Width + x] == 0) ok = 0;
                    }
                    open[row + x] = ok;
                }
            }
        }
        // the border ring is never walkable, so neighbour offsets never leave the grid
        for (int x = 0; x < Width; x++) { open[x] = 0; open[(Depth - 1) * Width + x] = 0; }
        for (int z = 0; z < Depth; z++) { open[z * Width] = 0; open[z * Width + Width - 1] = 0; }
    }

    /// <summary>Adds (+1) or removes (-1) an obstacle's footprint; returns the cells touched.</summary>
    public CellRect RasteriseObstacle(in ObstacleFootprint o, int delta)
    {
        if (Width == 0) return CellRect.Empty;
        _labelsValid = false;
        float m = ObstacleMargin;
        float hx, hz;
        if (o.Shape == NavObstacleShape.Box) { hx = o.HalfX + m; hz = o.HalfZ + m; }
        else { hx = hz = o.Radius + m; }
        GetRect(o.Cx, o.Cz, o.Rx, o.Rz, o.Fx, o.Fz, hx, hz, 0f, out var r);
        if (r.IsEmpty) return r;
        float rr = (o.Radius + m) * (o.Radius + m);
        for (int z = r.MinZ; z <= r.MaxZ; z++)
        {
            float wz = OriginZ + (z + 0.5f) * CellSize - o.Cz;
            int row = z * Width;
            for (int x = r.MinX; x <= r.MaxX; x++)
            {
                float wx = OriginX + (x + 0.5f) * CellSize - o.Cx;
                if (o.Shape == NavObstacleShape.Box)
                {
                    float lx = wx * o.Rx + wz * o.Rz;
                    float lz = wx * o.Fx + wz * o.Fz;
                    // A centre exactly on the grown edge stays open, whereas a surface includes
                    // its edge.
                    if (MathF.Abs(lx) >= hx || MathF.Abs(lz) >= hz) continue;
                }
                else if (wx * wx + wz * wz >= rr) continue;
                int i = row + x;
                float h = Height[i];
                // only what stands in the walking space above the cell blocks it
                if (Area[i] != NoArea && (o.MaxY < h - 0.05f || o.MinY > h + ClearanceHeight)) continue;
                int c = Carve[i] + delta;
                // Counting instead of setting a flag keeps a cell closed until each overlapping
                // obstacle has left. The clamp stops the byte from wrapping round.
                Carve[i] = (byte)Math.Clamp(c, 0, 255);
            }
        }
        return r;
    }

    private void GetRect(float cx, float cz, float rx, float rz, float fx, float fz, float hx, float hz, float pad, out CellRect r)
    {
        // world extent of a rotated rectangle
        float ex = MathF.Abs(rx) * hx + MathF.Abs(fx) * hz + pad;
        float ez = MathF.Abs(rz) * hx + MathF.Abs(fz) * hz + pad;
        // Clamping only the near limit to 0 and the far limit to the last cell makes a footprint
        // beyond the grid come out reversed, hence empty, and the callers' loops do not run.
        r.MinX = Math.Max(0, (int)MathF.Floor((cx - ex - OriginX) / CellSize));
        r.MaxX = Math.Min(Width - 1, (int)MathF.Floor((cx + ex - OriginX) / CellSize));
        r.MinZ = Math.Max(0, (int)MathF.Floor((cz - ez - OriginZ) / CellSize));
        r.MaxZ = Math.Min(Depth - 1, (int)MathF.Floor((cz + ez - OriginZ) / CellSize));
    }

    // ---------------- cell queries ----------------

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>
    /// Floor, not a plain cast, because a cast rounds toward zero and would put points just left of
    /// the origin in column 0 instead of -1.
    /// </summary>
    public int CellX(float wx) => (int)MathF.Floor((wx - OriginX) / CellSize);
    public int CellZ(float wz) => (int)MathF.Floor((wz - OriginZ) / CellSize);

    public float CentreX(int x) => OriginX + (x + 0.5f) * CellSize;
    public float CentreZ(int z) => OriginZ + (z + 0.5f) * CellSize;

    /// <summary>
    /// The static test has to come first: a shift uses only the low five bits of its count, so
    /// NoArea (255) would read bit 31 of the mask. A flag of 1 guarantees a real area. The index
    /// must lie within the grid.
    /// </summary>
    public bool Passable(int i, int mask) =>
        Static[i] == 1 && Carve[i] == 0 && ((mask >> Area[i]) & 1) != 0;

    /// <summary>Index of the walkable cell under a point, or -1.</summary>
    public int CellAt(float wx, float wz, int mask)
    {
        if (Width == 0) return -1;
        int x = CellX(wx), z = CellZ(wz);
        if (!InGrid(x, z)) return -1;
        int i = z * Width + x;
        return Passable(i, mask) ? i : -1;
    }

    /// <summary>Nearest walkable point to <paramref name="p"/> within <paramref name="maxDistance"/> (3D).</summary>
    public bool Sample(Vector3 p, float maxDistance, int mask, out NavHit hit)
    {
        hit = NavHit.Miss;
        // The negated comparison also rejects NaN. Positive infinity passes and is limited by the
        // grid's size below.
        if (Width == 0 || !(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float fx = (p.X - OriginX) / CellSize, fz = (p.Z - OriginZ) / CellSize;
        // Clamped before the cast so that a very distant point still gives a valid int.
        int sx = (int)MathF.Floor(Math.Clamp(fx, -1e6f, 1e6f)), sz = (int)MathF.Floor(Math.Clamp(fz, -1e6f, 1e6f));
        // rings further than the grid's far corner hold nothing
        long far = Math.Max(Math.Max(Math.Abs((long)sx), Math.Abs((long)sx - Width)), Math.Max(Math.Abs((long)sz), Math.Abs((long)sz - Depth))) + 1;
        long want = (long)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1f, 1e7f);
        int maxRing = (int)Math.Min(far, want);
        float best = maxDistance;
        int bestCell = -1;
        Vector3 bestPoint = default;
        const float inset = 1e-3f;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // any cell in this ring is at least (ring - 1) cells away horizontally
            if ((ring - 1) * CellSize > best) break;
            for (var cells = new RingCells(sx, sz, ring, Width, Depth); cells.MoveNext();)
            {
                int x = cells.X, z = cells.Z, i = z * Width + x;
                if (!Passable(i, mask)) continue;
                float minX = OriginX + x * CellSize, minZ = OriginZ + z * CellSize;
                // a point over its own cell stays put; others land just inside the nearest cell's edge
                float qx = ring == 0 ? p.X : Math.Clamp(p.X, minX + inset, minX + CellSize - inset);
                float qz = ring == 0 ? p.Z : Math.Clamp(p.Z, minZ + inset, minZ + CellSize - inset);
                var q = new Vector3(qx, Height[i], qz);
                float d = Vector3.Distance(p, q);
                // The second condition accepts a first hit at exactly maxDistance, for example a
                // point lying on the surface with a distance of 0.
                if (d < best || (d == best && bestCell < 0))
                {
                    best = d; bestCell = i; bestPoint = q;
                }
            }
        }
        if (bestCell < 0) return false;
        hit.Position = bestPoint;
        hit.Normal = Vector3.UnitY;
        hit.Distance = best;
        hit.Hit = true;
        hit.Area = Area[bestCell];
        return true;
    }

    /// <summary>
    /// Walks the cells under a segment. Returns true if all are walkable and each step stays within
    /// the step height; otherwise false with <paramref name="stopX"/>/<paramref name="stopZ"/> at the
    /// last good point on the segment.
    /// </summary>
    public bool Walk(float ax, float az, float bx, float bz, int mask, out float stopX, out float stopZ, out int lastCell)
    {
        // If the start is outside the grid or closed, the caller gets the start point back with
        // lastCell -1.
        stopX = ax; stopZ = az; lastCell = -1;
        if (Width == 0) return false;
        float fx = (ax - OriginX) / CellSize, fz = (az - OriginZ) / CellSize;
        float tx = (bx - OriginX) / CellSize, tz = (bz - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        if (!InGrid(cx, cz)) return false;
        int cur = cz * Width + cx;
        if (!Passable(cur, mask)) return false;
        lastCell = cur;
        float dx = tx - fx, dz = tz - fz;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        // Values of t are fractions of the segment: tDelta is the share needed to cross one cell,
        // tMax the share at the next cell border. Going from 0.25 to 2.25 in cell units gives
        // tDeltaX 0.5 and tMaxX 0.375, then 0.875. An axis without movement gets infinity and is
        // not chosen.
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (cx + 1 - fx) * tDeltaX : stepX < 0 ? (fx - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (cz + 1 - fz) * tDeltaZ : stepZ < 0 ? (fz - cz) * tDeltaZ : float.PositiveInfinity;
        // Number of cell borders between the two end cells. Counting them ends the loop without
        // relying on t reaching exactly 1; a corner step uses up two.
        int remaining = Math.Abs(ex - cx) + Math.Abs(ez - cz);
        while (remaining > 0)
        {
            float t;
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f && stepX != 0 && stepZ != 0)
            {
                // through a corner: both side cells must be open too
                t = tMaxX;
                int sideA = cur + stepX, sideB = cur + stepZ * Width;
                if (!Passable(sideA, mask) || !Passable(sideB, mask)) { SetStop(fx, fz, dx, dz, t, out stopX, out stopZ); return false; }
                next = cur + stepX + stepZ * Width;
                cx += stepX; cz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
                remaining -= 2;
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX; cx += stepX; next = cur + stepX; tMaxX += tDeltaX; remaining--;
            }
            else
            {
                t = tMaxZ; cz += stepZ; next = cur + stepZ * Width; tMaxZ += tDeltaZ; remaining--;
            }
            // Height is compared with the previous cell, not the start, so a long slope passes as
            // long as each single step is low enough.
            if (!InGrid(cx, cz) || !Passable(next, mask) || MathF.Abs(Height[next] - Height[cur]) > StepHeight)
            {
                SetStop(fx, fz, dx, dz, t, out stopX, out stopZ);
                return false;
            }
            cur = next;
            lastCell = cur;
        }
        stopX = bx; stopZ = bz;
        return true;
    }

    private void SetStop(float fx, float fz, float dx, float dz, float t, out float sx, out float sz)
    {
        // Backs off a thousandth of the segment so the stop lies before the blocked border, but
        // not behind the start. On a 20 unit segment that is 0.02 units.
        t = Math.Max(0f, t - 1e-3f);
        sx = OriginX + (fx + dx * t) * CellSize;
        sz = OriginZ + (fz + dz * t) * CellSize;
    }

    // ---------------- connected regions ----------------

    private int[] _label = Array.Empty<int>();
    private int[] _queue = Array.Empty<int>();
    private bool _labelsValid;

    /// <summary>
    /// For changes that bypass FinishStatic and RasteriseObstacle, such as a new StepHeight or
    /// direct writes to the cell arrays.
    /// </summary>
    public void InvalidateLabels() => _labelsValid = false;

    /// <summary>Sizes the search buffers and labels the regions now, so the first path asked for in play
    /// neither allocates megabytes nor floods the whole grid.</summary>
    public void PrepareQueries()
    {
        int n = CellCount;
        if (_g.Length < n)
        {
            _g = new float[n];
            _stamp = new int[n];
            _dir = new byte[n];
            _searchId = 0;
        }
        EnsureLabels();
    }

    /// <summary>Region number of a cell (cells joined by walkable steps share one), 0 when closed.</summary>
    public int Label(int cell)
    {
        EnsureLabels();
        return _label[cell];
    }

    private void EnsureLabels()
    {
        if (_labelsValid) return;
        _labelsValid = true;
        int n = CellCount;
        // The queue can be as long as the grid and need not wrap, because a cell is labelled
        // before it is queued and so enters only once.
        if (_label.Length != n) { _label = new int[n]; _queue = new int[n]; }
        else Array.Clear(_label);
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            // Areas are ignored here, so two cells with the same label may still be separated
            // under a particular mask. NearestInRegion tests Passable for that reason.
            if (_label[i] != 0 || Static[i] != 1 || Carve[i] != 0) continue;
            int id = ++next;
            int head = 0, tail = 0;
            _queue[tail++] = i;
            _label[i] = id;
            while (head < tail)
            {
                int c = _queue[head++];
                float h = Height[c];
                // orthogonal steps suffice: a diagonal move needs both of its orthogonal cells open
                for (int d = 0; d < 4; d++)
                {
                    int nb = c + _offset[d];
                    if (_label[nb] != 0 || Static[nb] != 1 || Carve[nb] != 0 || MathF.Abs(Height[nb] - h) > StepHeight) continue;
                    _label[nb] = id;
                    _queue[tail++] = nb;
                }
            }
        }
    }

    /// <summary>The cell of region <paramref name="label"/> nearest (on the ground) to a point, or -1.</summary>
    public int NearestInRegion(float wx, float wz, int label, int mask, float maxDistance)
    {
        EnsureLabels();
        // Starts from the closest grid cell when the point is outside. The grid must be allocated,
        // as Math.Clamp throws for an upper limit of -1.
        int sx = Math.Clamp(CellX(wx), 0, Width - 1), sz = Math.Clamp(CellZ(wz), 0, Depth - 1);
        // maxDistance limits the rings visited, not the distance itself: with cells of 0.5 and a
        // maximum of 1, rings 0 to 3 are searched, so the result can lie somewhat beyond it.
        int maxRing = (int)Math.Min(Math.Max(Width, Depth), MathF.Ceiling(maxDistance / CellSize) + 1);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if (best >= 0 && (ring - 1) * CellSize > MathF.Sqrt(bestD)) break;
            for (var cells = new RingCells(sx, sz, ring, Width, Depth); cells.MoveNext();)
            {
                int i = cells.Z * Width + cells.X;
                if (_label[i] != label || !Passable(i, mask)) continue;
                float dx = CentreX(cells.X) - wx, dz = CentreZ(cells.Z) - wz;
                float d = dx * dx + dz * dz;
                if (d < bestD) { bestD = d; best = i; }
            }
        }
        return best;
    }

    // ---------------- A* ----------------

    /// <summary>
    /// Grid A* from <paramref name="start"/> toward <paramref name="goal"/> (8 neighbours, no corner
    /// cutting, octile heuristic). Fills <paramref name="cells"/> start..end. Returns true when the
    /// goal was reached; otherwise the cells lead to the explored cell nearest the goal.
    /// </summary>
    public bool FindCells(int start, int goal, int mask, int maxNodes, List<int> cells)
    {
        cells.Clear();
        int n = CellCount;
        if (_g.Length < n)
        {
            _g = new float[n];
            _stamp = new int[n];
            _dir = new byte[n];
            _searchId = 0;
        }
        // Restarts the numbering before _searchId * 2 + 1 could overflow. The stamps must be
        // cleared with it, or old ones would match the new search numbers.
        if (_searchId >= int.MaxValue / 2 - 2)
        {
            Array.Clear(_stamp);
            _searchId = 0;
        }
        _searchId++;
        int open = _searchId * 2, closed = open + 1;

        // The cheapest allowed area scales the estimate, so at weight 1 it stays within the true
        // cost, apart from the small tie-breaking factor. An empty mask or a cost of 0 or less
        // falls back to 1.
        float minCost = float.PositiveInfinity;
        for (int a = 0; a < 32; a++)
            if (((mask >> a) & 1) != 0) minCost = Math.Min(minCost, AreaCost[a]);
        if (!(minCost > 0f) || float.IsInfinity(minCost)) minCost = 1f;
        int w = Width;
        int gx = goal % w, gz = goal / w;
        float hScale = minCost * Math.Max(1f, HeuristicWeight) * 1.0005f; // the tiny extra breaks ties toward deeper nodes

        _heapCount = 0;
        _g[start] = 0f;
        _stamp[start] = open;
        _dir[start] = 255;
        Push(Heuristic(start % w, start / w, gx, gz) * hScale, start);

        int bestNode = start;
        float bestH = float.PositiveInfinity;
        int expanded = 0;
        bool reached = false;
        var g = _g; var stamp = _stamp; var dirs = _dir; var height = Height;
        var stat = Static; var carve = Carve; var area = Area; var cost = AreaCost;
        float step = StepHeight;

        while (_heapCount > 0)
        {
            int cur = Pop();
            // A cheaper route pushes the cell again instead of changing its heap entry. The
            // cheapest entry comes out first and closes the cell; this skips the leftovers.
            if (stamp[cur] == closed) continue;
            stamp[cur] = closed;
            if (cur == goal) { reached = true; bestNode = cur; break; }
            int cx = cur % w, cz = cur / w;
            float hc = Heuristic(cx, cz, gx, gz);
            if (hc < bestH) { bestH = hc; bestNode = cur; }
            // Checked after bestNode is updated, so even maxNodes 0 yields a route holding the
            // start cell.
            if (++expanded > maxNodes) break;
            float gc = g[cur];
            float hcur = height[cur];
            // orthogonal moves first; their openness decides the diagonals (no corner cutting)
            int openMask = 0;
            for (int d = 0; d < 8; d++)
            {
                if (d >= 4)
                {
                    // Direction 5 is (+1, -1), so it needs +x (0) and -z (3).
                    int needA = d == 4 ? 0 : d == 5 ? 0 : 1;
                    int needB = d == 4 ? 2 : d == 5 ? 3 : d == 6 ? 2 : 3;
                    if ((openMask & (1 << needA)) == 0 || (openMask & (1 << needB)) == 0) continue;
                }
                int nb = cur + _offset[d];
                if (stat[nb] != 1 || carve[nb] != 0) continue;
                int ar = area[nb];
                if (((mask >> ar) & 1) == 0) continue;
                if (MathF.Abs(height[nb] - hcur) > step) continue;
                // Set before the closed test below, because a neighbour already expanded is still
                // open ground for a diagonal.
                if (d < 4) openMask |= 1 << d;
                int st = stamp[nb];
                if (st == closed) continue;
                // The cost is that of the cell being entered, in cell units: a diagonal into an
                // area of cost 2 adds about 2.83.
                float ng = gc + (d < 4 ? 1f : Sqrt2) * cost[ar];
                if (st == open && ng >= g[nb]) continue;
                g[nb] = ng;
                stamp[nb] = open;
                dirs[nb] = (byte)d;
                Push(ng + Heuristic(cx + DirX[d], cz + DirZ[d], gx, gz) * hScale, nb);
            }
        }

        // walk back along the stored directions
        int c = bestNode;
        while (true)
        {
            cells.Add(c);
            if (c == start) break;
            int d = dirs[c];
            if (d == 255) break;
            c -= _offset[d];
        }
        cells.Reverse();
        return reached;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int mn = Math.Min(dx, dz);
        // Diagonals replace pairs of straight steps: for dx 5 and dz 2 this is 7 - 0.586 * 2 =
        // 5.83, the same as three straight and two diagonal steps.
        return dx + dz + (Sqrt2 - 2f) * mn;
    }

    private void Push(float key, int node)
    {
        if (_heapCount == _heapKey.Length)
        {
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
            Array.Resize(ref _heapNode, _heapNode.Length * 2);
        }
        int i = _heapCount++;
        // Read after the resize, which replaces both arrays. Parents are moved down and the new
        // entry is written once at its final place.
        var keys = _heapKey; var nodes = _heapNode;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (keys[parent] <= key) break;
            keys[i] = keys[parent];
            nodes[i] = nodes[parent];
            i = parent;
        }
        keys[i] = key;
        nodes[i] = node;
    }

    private int Pop()
    {
        var keys = _heapKey; var nodes = _heapNode;
        int top = nodes[0];
        // The heap must not be empty. The last entry is taken out and sifted down from the root,
        // with the smaller child moving up at each level.
        int count = --_heapCount;
        if (count == 0) return top;
        float key = keys[count];
        int node = nodes[count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && keys[child + 1] < keys[child]) child++;
            if (keys[child] >= key) break;
            keys[i] = keys[child];
            nodes[i] = nodes[child];
            i = child;
        }
        keys[i] = key;
        nodes[i] = node;
        return top;
    }

    /// <summary>
    /// The cells of one square ring around (sx, sz) that lie on the grid, row by row: whole rows at the
    /// top and bottom, the two end cells in between. A struct, so searches walk rings without garbage.
    /// </summary>
    internal struct RingCells
    {
        private readonly int _sx, _ring, _width, _z0, _z1, _zEnd;
        private int _z, _x, _xTo, _step;

        public int X, Z;

        /// <summary>
        /// Prepared so that the first MoveNext finds the current row used up and moves on to the
        /// first row on the grid. X and Z mean nothing before that call returns true.
        /// </summary>
        public RingCells(int sx, int sz, int ring, int width, int depth)
        {
            _sx = sx; _ring = ring; _width = width;
            _z0 = sz - ring; _z1 = sz + ring;
            _zEnd = Math.Min(depth - 1, _z1);
            _z = Math.Max(0, _z0) - 1;
            _x = 0; _xTo = -1; _step = 1;
            X = Z = 0;
        }

        public bool MoveNext()
        {
            while (true)
            {
                _x += _step;
                if (_x > _xTo)
                {
                    if (++_z > _zEnd) return false;
                    bool edgeRow = _z == _z0 || _z == _z1;
                    // Middle rows jump from one end to the other: for column 5 and ring 2 they
                    // visit 3 and 7. Ring 0 has only an edge row, so the step is never 0.
                    _step = edgeRow ? 1 : 2 * _ring;
                    int from = edgeRow ? Math.Max(0, _sx - _ring) : _sx - _ring;
                    _xTo = edgeRow ? Math.Min(_width - 1, _sx + _ring) : _sx + _ring;
                    // One step early, because the loop adds _step before testing.
                    _x = from - _step;
                    continue;
                }
                // Edge rows are already trimmed to the grid; this drops end cells of middle rows
                // that fall outside it.
                if ((uint)_x >= (uint)_width) continue;
                X = _x; Z = _z;
                return true;
            }
        }
    }
}
