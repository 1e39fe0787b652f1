using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The scene's navigation surface: a grid of cells (heights and areas) baked from every active
/// <see cref="NavSurfaceArea"/> minus carving <see cref="NavObstacle"/>s, with grid A* and string
/// pulling for paths. Bakes on the first query or on <see cref="Bake"/>; rebakes after surfaces
/// change. Steps its agents in the after-update phase. The static members work on the active scene.
/// </summary>
public sealed class NavMesh : SceneSystem
{
    public const int AllAreas = -1;
    public const int WalkableArea = 0;
    public const int NotWalkableArea = 1;
    public const int JumpArea = 2;

    private static readonly string[] DefaultAreaNames = { "Walkable", "Not Walkable", "Jump" };

    private readonly NavGrid _grid = new();
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<NavSurfaceArea> _surfaceScratch = new();
    private readonly List<int> _cellScratch = new();
    // the frame's agents by cell and its obstacles that are steered round, for the agents' steering
    private readonly AgentGrid _near = new();
    private Vector3[] _nearPositions = new Vector3[64];
    private bool[] _nearPresent = new bool[64];
    private int _avoidedCount;
    private ObstacleFootprint[] _avoidedPrints = new ObstacleFootprint[4];
    private readonly string[] _areaNames = new string[32];
    private bool _baked;
    private bool _dirty = true;
    private CellRect _changedThisFrame = CellRect.Empty;
    private bool _anyCarveChange;
    private double _clock;
    private bool _ranOnce;

    /// <summary>Cell edge in metres. Changing it takes effect at the next bake.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Clearance kept from edges and obstacles, in metres (the typical agent's radius).</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Free height an obstacle must leave above a cell for it to stay walkable.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Largest height difference between neighbouring cells an agent steps over.</summary>
    public float StepHeight { get; set; } = 0.45f;

    /// <summary>Cap on cells expanded by one path search; beyond it the path is partial.</summary>
    public int MaxSearchNodes { get; set; } = 400_000;

    /// <summary>
    /// Weight on the search's distance estimate. 1 finds shortest cell paths; above 1 searches far
    /// fewer cells for paths a little longer (after smoothing, well under a percent across the city).
    /// </summary>
    public float HeuristicWeight { get => _grid.HeuristicWeight; set => _grid.HeuristicWeight = float.IsFinite(value) ? Math.Max(1f, value) : 1f; }

    /// <summary>Budget of the first search try; past it, region labels decide whether to search on.</summary>
    public int QuickSearchNodes { get; set; } = 60_000;

    /// <summary>How far from an off-surface goal to look for the surface to walk to instead.</summary>
    public float GoalSearchDistance { get; set; } = 50f;

    /// <summary>Largest grid, in cells, before the cell size is grown to fit.</summary>
    public int MaxCells { get; set; } = 16_000_000;

    public bool IsBaked => _baked && !_dirty;

    /// <summary>Increments at every bake; agents repath when it changes.</summary>
    public int BakeVersion { get; private set; }

    /// <summary>Seconds spent in the last bake (for diagnostics only).</summary>
    public double LastBakeSeconds { get; private set; }

    public int GridWidth => _grid.Width;
    public int GridDepth => _grid.Depth;
    public float ActualCellSize => _grid.CellSize;

    internal NavGrid Grid => _grid;
    internal double Clock => _clock;
    internal CellRect ChangedThisFrame => _changedThisFrame;
    internal bool AnyCarveChangeThisFrame => _anyCarveChange;

    public override int Order => 100;

    public NavMesh()
    {
        _grid.HeuristicWeight = 1.5f;
        for (int i = 0; i < DefaultAreaNames.Length; i++) _areaNames[i] = DefaultAreaNames[i];
    }

    // ---------------- static facade (active scene) ----------------

    /// <summary>The active scene's navigation surface (made on first request), or null with no scene.</summary>
    public static NavMesh Active => SceneManager.ActiveScene?.GetSystem<NavMesh>();

    /// <summary>
    /// Nearest surface point to <paramref name="source"/> within <paramref name="maxDistance"/>, on
    /// an area in <paramref name="areaMask"/>. On a miss returns false with an infinite position.
    /// </summary>
    public static bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance, int areaMask)
    {
        var mesh = Active;
        if (mesh == null) { hit = NavHit.Miss; return false; }
        return mesh.Sample(source, out hit, maxDistance, areaMask);
    }

    /// <summary>Path between two points; true when a complete or partial path was found.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        var mesh = Active;
        if (mesh == null) { path?.ClearCorners(); return false; }
        return mesh.FindPath(from, to, areaMask, path);
    }

    /// <summary>
    /// Walks the surface in a straight line. True when something blocks it; the hit is the last
    /// walkable point before the block (or the end when clear).
    /// </summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavHit hit, int areaMask)
    {
        var mesh = Active;
        if (mesh == null) { hit = NavHit.Miss; return true; }
        return mesh.CastRay(from, to, out hit, areaMask);
    }

    /// <summary>Index of a named area, or -1.</summary>
    public static int GetAreaFromName(string name)
    {
        var mesh = Active;
        if (mesh != null) return mesh.AreaIndex(name);
        for (int i = 0; i < DefaultAreaNames.Length; i++) if (DefaultAreaNames[i] == name) return i;
        return -1;
    }

    // ---------------- set-up ----------------

    public int AreaIndex(string name)
    {
        if (name == null) return -1;
        for (int i = 0; i < 32; i++) if (_areaNames[i] == name) return i;
        return -1;
    }

    public void SetAreaName(int area, string name)
    {
        if ((uint)area >= 32) throw new ArgumentOutOfRangeException(nameof(area));
        _areaNames[area] = name;
    }

    /// <summary>Relative cost of walking a metre on an area (1 by default, at least 0.01).</summary>
    public void SetAreaCost(int area, float cost)
    {
        if ((uint)area >= 32) throw new ArgumentOutOfRangeException(nameof(area));
        _grid.AreaCost[area] = float.IsFinite(cost) ? Math.Max(0.01f, cost) : 1f;
    }

    public float GetAreaCost(int area) => (uint)area < 32 ? _grid.AreaCost[area] : 1f;

    /// <summary>Surfaces changed: rebake on the next query or frame.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Rebuilds the grid now from the scene's active surfaces and carving obstacles.</summary>
    public void Bake()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _dirty = false;
        _baked = true;
        BakeVersion++;
        Scene.FindComponents(_surfaceScratch);
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        int count = 0;
        var prints = new SurfaceFootprint[_surfaceScratch.Count];
        foreach (var s in _surfaceScratch)
        {
            if (s.GameObject.IsTemplate) continue;
            var fp = s.Footprint();
            if (!(fp.HalfX > 0f) || !(fp.HalfZ > 0f) || !float.IsFinite(fp.Cx + fp.Cz + fp.Top)) continue;
            float ex = MathF.Abs(fp.Rx) * fp.HalfX + MathF.Abs(fp.Fx) * fp.HalfZ;
            float ez = MathF.Abs(fp.Rz) * fp.HalfX + MathF.Abs(fp.Fz) * fp.HalfZ;
            minX = MathF.Min(minX, fp.Cx - ex); maxX = MathF.Max(maxX, fp.Cx + ex);
            minZ = MathF.Min(minZ, fp.Cz - ez); maxZ = MathF.Max(maxZ, fp.Cz + ez);
            prints[count++] = fp;
        }
        _surfaceScratch.Clear();
        foreach (var o in _obstacles) o._carved = false;
        if (count == 0)
        {
            _grid.Clear();
            LastBakeSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            return;
        }
        float cell = CellSize > 0.01f && float.IsFinite(CellSize) ? CellSize : 0.5f;
        while ((double)((maxX - minX) / cell + 5) * ((maxZ - minZ) / cell + 5) > MaxCells) cell *= 2f;
        if (cell != CellSize) Log.Warning($"Navigation surface too large for {CellSize} m cells; using {cell} m.");
        _grid.StepHeight = StepHeight;
        _grid.ClearanceHeight = AgentHeight;
        _grid.ObstacleMargin = Math.Max(0f, AgentRadius);
        _grid.Allocate(cell, minX, minZ, maxX, maxZ);
        // walkable areas first, then holes, so a hole wins regardless of order
        for (int i = 0; i < count; i++) if (prints[i].Area != NotWalkableArea) _grid.RasteriseSurface(prints[i]);
        for (int i = 0; i < count; i++) if (prints[i].Area == NotWalkableArea) _grid.RasteriseSurface(prints[i]);
        _grid.FinishStatic(Math.Max(0f, AgentRadius));
        foreach (var o in _obstacles) if (o._carve) Carve(o);
        _grid.PrepareQueries();
        _changedThisFrame = CellRect.Empty;
        LastBakeSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    internal void EnsureBaked()
    {
        if (_dirty || !_baked) Bake();
    }

    // ---------------- queries ----------------

    public bool Sample(Vector3 source, out NavHit hit, float maxDistance, int areaMask)
    {
        EnsureBaked();
        return _grid.Sample(source, maxDistance, areaMask, out hit);
    }

    public bool CastRay(Vector3 from, Vector3 to, out NavHit hit, int areaMask)
    {
        EnsureBaked();
        hit = NavHit.Miss;
        if (_grid.CellAt(from.X, from.Z, areaMask) < 0)
        {
            hit.Position = from; hit.Distance = 0f; hit.Hit = true; hit.Normal = Vector3.UnitY;
            return true;
        }
        bool clear = _grid.Walk(from.X, from.Z, to.X, to.Z, areaMask, out float sx, out float sz, out int last);
        float y = last >= 0 ? _grid.Height[last] : from.Y;
        hit.Position = new Vector3(sx, y, sz);
        hit.Distance = MathF.Sqrt((sx - from.X) * (sx - from.X) + (sz - from.Z) * (sz - from.Z));
        hit.Normal = Vector3.UnitY;
        hit.Area = last >= 0 ? _grid.Area[last] : -1;
        hit.Hit = !clear;
        return !clear;
    }

    /// <summary>Whether a straight walk between two ground points stays on the surface.</summary>
    public bool IsClear(Vector3 from, Vector3 to, int areaMask)
    {
        EnsureBaked();
        return _grid.Walk(from.X, from.Z, to.X, to.Z, areaMask, out _, out _, out _);
    }

    /// <summary>How far a start or end point may lie from the surface and still be snapped onto it.</summary>
    public float SnapDistance { get; set; } = 2f;

    /// <summary>
    /// Path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.
    /// The start must lie within <see cref="SnapDistance"/> of the surface. An unreachable or off-surface
    /// end gives a partial path to the reachable point nearest it. True for complete and partial paths.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        if (path == null) return false;
        path.CornerList.Clear();
        path.Status = NavPathStatus.Invalid;
        EnsureBaked();
        if (_grid.Width == 0 || !IsFinite(from) || !IsFinite(to)) return false;
        if (!Snap(from, areaMask, out var start, out int startCell)) return false;
        bool goalOnSurface = Snap(to, areaMask, out var end, out int goalCell);
        if (!goalOnSurface)
        {
            // aim for the surface nearest the goal instead; the path can only be partial
            if (_grid.Sample(to, GoalSearchDistance, areaMask, out var near))
            {
                goalCell = _grid.CellAt(near.Position.X, near.Position.Z, areaMask);
                end = near.Position;
            }
            if (goalCell < 0)
            {
                int gx = Math.Clamp(_grid.CellX(to.X), 1, _grid.Width - 2);
                int gz = Math.Clamp(_grid.CellZ(to.Z), 1, _grid.Depth - 2);
                goalCell = gz * _grid.Width + gx;
                end = CellPoint(goalCell);
            }
        }
        // a quick search first; most paths finish well inside it
        bool reached = _grid.FindCells(startCell, goalCell, areaMask, Math.Min(QuickSearchNodes, MaxSearchNodes), _cellScratch);
        if (!reached)
        {
            int region = _grid.Label(startCell);
            if (_grid.Label(goalCell) == region)
                reached = _grid.FindCells(startCell, goalCell, areaMask, MaxSearchNodes, _cellScratch); // far but joined: search on
            else
            {
                // cut off: walk to the reachable cell nearest the goal
                int alt = _grid.NearestInRegion(end.X, end.Z, region, areaMask, float.PositiveInfinity);
                if (alt >= 0)
                {
                    _grid.FindCells(startCell, alt, areaMask, MaxSearchNodes, _cellScratch);
                    reached = false;
                }
            }
        }
        bool complete = reached && goalOnSurface;
        if (!reached) end = CellPoint(_cellScratch[^1]);
        Smooth(start, end, areaMask, _cellScratch, path.CornerList);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    private bool Snap(Vector3 p, int mask, out Vector3 snapped, out int cell)
    {
        cell = _grid.CellAt(p.X, p.Z, mask);
        if (cell >= 0 && MathF.Abs(_grid.Height[cell] - p.Y) <= SnapDistance + AgentHeight)
        {
            snapped = new Vector3(p.X, _grid.Height[cell], p.Z);
            return true;
        }
        if (_grid.Sample(p, SnapDistance, mask, out var hit))
        {
            snapped = hit.Position;
            cell = _grid.CellAt(snapped.X, snapped.Z, mask);
            if (cell >= 0) return true;
        }
        snapped = default;
        cell = -1;
        return false;
    }

    private Vector3 CellPoint(int cell)
    {
        int w = _grid.Width;
        return new Vector3(_grid.CentreX(cell % w), _grid.Height[cell], _grid.CentreZ(cell / w));
    }

    /// <summary>
    /// String pulling: from each corner, go as far along the cell path as the straight line stays
    /// walkable. Only the cells where the path turns are tried, with a binary search back along the
    /// run before a blocked one, so long straight runs cost a few line checks.
    /// </summary>
    private void Smooth(Vector3 start, Vector3 end, int mask, List<int> cells, List<Vector3> corners)
    {
        corners.Add(start);
        int n = cells.Count;
        if (n > 1)
        {
            Vector3 anchor = start;
            int anchorIndex = 0, visible = 0;
            int k = 1;
            while (k < n)
            {
                // next turning cell (or the last one)
                int t = k;
                while (t < n - 1 && cells[t] - cells[t - 1] == cells[t + 1] - cells[t]) t++;
                if (See(anchor, t, n, end, mask, cells)) { visible = t; k = t + 1; continue; }
                int lo = visible, hi = t;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (See(anchor, mid, n, end, mask, cells)) lo = mid; else hi = mid;
                }
                if (lo == anchorIndex && corners.Count > 1) lo = anchorIndex + 1; // adjacent cell centres always see each other
                var corner = CellPoint(cells[lo]);
                corners.Add(corner);
                anchor = corner;
                anchorIndex = visible = lo;
                k = lo + 1;
            }
        }
        if (Vector3.DistanceSquared(corners[^1], end) > 1e-8f || corners.Count == 1) corners.Add(end);
    }

    private bool See(Vector3 anchor, int index, int n, Vector3 end, int mask, List<int> cells)
    {
        var p = index == n - 1 ? end : CellPoint(cells[index]);
        return _grid.Walk(anchor.X, anchor.Z, p.X, p.Z, mask, out _, out _, out _);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Right and forward directions of a rotation flattened onto the ground.</summary>
    internal static void FlatAxes(Quaternion rot, out float rx, out float rz, out float fx, out float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        float len = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        if (len < 1e-4f)
        {
            // looking straight up or down: use the up axis' ground part instead
            var u = Vector3.Transform(Vector3.UnitY, rot);
            f = new Vector3(-u.X, 0, -u.Z);
            len = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
            if (len < 1e-4f) { f = Vector3.UnitZ; len = 1f; }
        }
        fx = f.X / len; fz = f.Z / len;
        rx = fz; rz = -fx;
    }

    // ---------------- obstacles ----------------

    internal void Register(NavObstacle o)
    {
        if (o._mesh == this) return;
        o._mesh = this;
        o._slot = _obstacles.Count;
        _obstacles.Add(o);
        o._seenVersion = -1;
        if (o._carve && _baked && !_dirty) Carve(o);
    }

    internal void Unregister(NavObstacle o)
    {
        if (o._mesh != this) return;
        Uncarve(o);
        int i = o._slot, last = _obstacles.Count - 1;
        if (i >= 0 && i <= last && _obstacles[i] == o)
        {
            _obstacles[i] = _obstacles[last];
            _obstacles[i]._slot = i;
            _obstacles.RemoveAt(last);
        }
        else _obstacles.Remove(o);
        o._mesh = null;
        o._slot = -1;
    }

    internal void ObstacleCarveChanged(NavObstacle o)
    {
        if (!_baked || _dirty) return;
        if (o._carve) Carve(o); else Uncarve(o);
    }

    private void Carve(NavObstacle o)
    {
        if (o._carved) Uncarve(o);
        o._carvedFootprint = o.Footprint();
        o._seenVersion = o.Transform.Version;
        o._shapeDirty = false;
        Changed(_grid.RasteriseObstacle(o._carvedFootprint, +1));
        o._carved = true;
    }

    private void Uncarve(NavObstacle o)
    {
        if (!o._carved) return;
        Changed(_grid.RasteriseObstacle(o._carvedFootprint, -1));
        o._carved = false;
    }

    private void Changed(CellRect r)
    {
        _changedThisFrame.Include(r);
        _anyCarveChange = true;
    }

    private void UpdateObstacles()
    {
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (!o._carve) continue;
            var t = o.Transform;
            if (o._carved && !o._shapeDirty && t.Version == o._seenVersion) continue;
            if (!o._carved) { Carve(o); continue; }
            o._seenVersion = t.Version;
            var now = o.Footprint();
            var was = o._carvedFootprint;
            float dx = now.Cx - was.Cx, dz = now.Cz - was.Cz, dy = (now.MinY - was.MinY);
            float move = o.CarvingMoveThreshold;
            float cosTurn = MathF.Cos(o.CarvingTurnThreshold * MathF.PI / 180f);
            bool turned = now.Fx * was.Fx + now.Fz * was.Fz < cosTurn;
            if (o._shapeDirty || dx * dx + dz * dz + dy * dy > move * move || turned) Carve(o);
        }
    }

    // ---------------- agents ----------------

    internal IReadOnlyList<NavAgent> Agents => _agents;
    internal IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    /// <summary>For tests: steering looks at every agent instead of those in the cells round it.</summary>
    internal bool ScanAllAgents { get; set; }

    /// <summary>
    /// Places in <see cref="Agents"/> of every agent on the surface that may lie within
    /// <paramref name="range"/> of <paramref name="p"/> on the ground, in list order (valid while steering).
    /// </summary>
    internal ReadOnlySpan<int> AgentsNear(Vector3 p, float range) =>
        _near.Near(p.X, p.Z, ScanAllAgents ? float.PositiveInfinity : range);

    /// <summary>Non-carving obstacles (steered round, not cut out) and their footprints this frame, in list order.</summary>
    internal int AvoidedCount => _avoidedCount;
    internal ref readonly ObstacleFootprint AvoidedFootprint(int i) => ref _avoidedPrints[i];

    // the agents' positions and obstacles' footprints hold still while every agent steers
    private void PrepareSteering()
    {
        int n = _agents.Count;
        if (_nearPositions.Length < n)
        {
            _nearPositions = new Vector3[Math.Max(n, _nearPositions.Length * 2)];
            _nearPresent = new bool[_nearPositions.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            _nearPositions[i] = a._position;
            _nearPresent[i] = a._onMesh;
        }
        _near.Build(_nearPositions.AsSpan(0, n), _nearPresent.AsSpan(0, n));

        _avoidedCount = 0;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Carve) continue; // carved ones are already out of the surface
            if (_avoidedCount == _avoidedPrints.Length) Array.Resize(ref _avoidedPrints, _avoidedCount * 2);
            _avoidedPrints[_avoidedCount++] = o.Footprint();
        }
    }

    internal void Register(NavAgent a)
    {
        if (a._mesh == this) return;
        a._mesh = this;
        a._slot = _agents.Count;
        _agents.Add(a);
    }

    internal void Unregister(NavAgent a)
    {
        if (a._mesh != this) return;
        int i = a._slot, last = _agents.Count - 1;
        if (i >= 0 && i <= last && _agents[i] == a)
        {
            _agents[i] = _agents[last];
            _agents[i]._slot = i;
            _agents.RemoveAt(last);
        }
        else _agents.Remove(a);
        a._mesh = null;
        a._slot = -1;
    }

    public override void AfterUpdate(float dt)
    {
        // a scene with surfaces bakes in its first frame, with the rest of its loading, rather than
        // in whatever later frame the first walker turns up
        if (!_ranOnce)
        {
            _ranOnce = true;
            if (_dirty && !_baked) Bake();
        }
        _clock += dt;
        if (_agents.Count == 0 && _obstacles.Count == 0)
        {
            _changedThisFrame = CellRect.Empty;
            _anyCarveChange = false;
            return;
        }
        if (_dirty && (_agents.Count > 0 || _baked)) Bake();
        UpdateObstacles();
        if (dt > 0f)
        {
            // agents read each other's state, so plan all before moving any
            for (int i = 0; i < _agents.Count; i++) _agents[i].Plan(dt);
            PrepareSteering();
            for (int i = 0; i < _agents.Count; i++) _agents[i].Steer(dt);
            for (int i = 0; i < _agents.Count; i++) _agents[i].Move(dt);
        }
        _changedThisFrame = CellRect.Empty;
        _anyCarveChange = false;
    }

    public override void Dispose()
    {
        _agents.Clear();
        _obstacles.Clear();
        _grid.Clear();
    }
}
