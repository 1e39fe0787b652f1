using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Walks its object along paths on the scene's navigation surface. Setting a destination plans a
/// path at once; each frame (after updates) the agent accelerates toward the next corner, brakes
/// for the end, steers round nearby agents and obstacles, keeps on the surface and, when
/// <see cref="UpdatePosition"/> is on, moves its transform. With it off the agent only reports
/// <see cref="DesiredVelocity"/> and simulates <see cref="NextPosition"/> from wherever the
/// transform is. A disabled agent does nothing and drops its path.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    /// <summary>Slow down so as to stop at the end of the path instead of overshooting it.</summary>
    public bool AutoBraking { get; set; } = true;
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>Height of the transform's pivot above the surface.</summary>
    public float BaseOffset { get; set; }
    public bool UpdatePosition { get; set; } = true;
    /// <summary>How far the pivot may sit off the surface (a body settled into its ground contact) before the agent puts it back.</summary>
    public const float HeightTolerance = 0.03f;
    public bool UpdateRotation { get; set; } = true;
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQuality;
    /// <summary>
    /// Room kept beyond the two radii from other agents (0: touching is fine). Walkers side by side drift
    /// apart to it and one following falls back to it, so people in a pair do not walk through each other.
    /// </summary>
    public float SeparationDistance { get; set; }
    /// <summary>0 most important .. 99 least; an agent gives way to agents of equal or lower number.</summary>
    public int AvoidancePriority { get; set; } = 50;
    /// <summary>Areas this agent may walk on (bit per area).</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    /// <summary>Replan when carving obstacles block the current path.</summary>
    public bool AutoRepath { get; set; } = true;
    /// <summary>Shortest time between two full replans caused by destination changes.</summary>
    public float RepathInterval { get; set; } = 0.2f;

    [NonSerialized] internal NavMesh _mesh;
    [NonSerialized] internal int _slot = -1;
    [NonSerialized] private NavPath _path;
    [NonSerialized] private float[] _suffix = new float[8];
    [NonSerialized] private int _corner;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private Vector3 _destination = NavHit.MissPosition;
    [NonSerialized] private bool _repathPending;
    [NonSerialized] private double _lastRepath = double.NegativeInfinity;
    [NonSerialized] private int _pathBakeVersion;
    [NonSerialized] private CellRect _pathCells = CellRect.Empty;
    [NonSerialized] internal Vector3 _position;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _desired;
    [NonSerialized] private Vector3 _planned;
    [NonSerialized] internal bool _onMesh;
    [NonSerialized] private bool _isStopped;
    [NonSerialized] private float _remaining = float.PositiveInfinity;
    [NonSerialized] private Rigidbody _body;

    // ---------------- state read by game code ----------------

    /// <summary>Where the agent is heading: the end of its path, or the last requested point.</summary>
    public Vector3 Destination
    {
        get => _hasPath && _path.CornerCount > 0 ? _path.CornerList[^1] : _destination;
        set => SetDestination(value);
    }

    public bool HasPath => _hasPath;

    /// <summary>Paths are planned at once, so this only reports a deferred replan.</summary>
    public bool PathPending => _repathPending && !_hasPath;

    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;

    /// <summary>The current path (shared; read it, do not keep it).</summary>
    public NavPath Path => _path ??= new NavPath();

    /// <summary>Distance left along the path; infinity with no path.</summary>
    public float RemainingDistance => _hasPath ? _remaining : float.PositiveInfinity;

    /// <summary>The velocity the agent wants this frame (toward the next corner, with avoidance).</summary>
    public Vector3 DesiredVelocity => _desired;

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>The agent's simulated ground position.</summary>
    public Vector3 NextPosition
    {
        get => _position;
        set
        {
            if (!NavMesh.IsFinite(value)) return;
            _position = value;
            if (UpdatePosition && Transform != null) Transform.Position = value + new Vector3(0f, BaseOffset, 0f);
        }
    }

    /// <summary>The corner the agent is walking toward (its position with no path).</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path.CornerCount ? _path.CornerList[_corner] : _position;

    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    public bool IsOnNavMesh => _mesh != null && _onMesh;

    // ---------------- commands ----------------

    /// <summary>Plans a path to <paramref name="target"/>. False when the agent is off or no path starts here.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (_mesh == null || !IsActiveAndEnabled) return false;
        if (!NavMesh.IsFinite(target)) return false;
        if (_hasPath && Vector3.DistanceSquared(target, _destination) < 1e-6f && !_repathPending) return true;
        _destination = target;
        if (_hasPath && _mesh.Clock - _lastRepath < RepathInterval && TryMoveEnd(target)) return true;
        if (_hasPath && _mesh.Clock - _lastRepath < RepathInterval)
        {
            _repathPending = true;
            return true;
        }
        return Repath();
    }

    /// <summary>Drops the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _repathPending = false;
        _path?.ClearCorners();
        _corner = 0;
        _remaining = float.PositiveInfinity;
        _desired = Vector3.Zero;
        _pathCells = CellRect.Empty;
    }

    /// <summary>Moves the agent (and its transform) onto the surface at <paramref name="position"/>; drops the path.</summary>
    public bool Warp(Vector3 position)
    {
        if (_mesh == null || !IsActiveAndEnabled || !NavMesh.IsFinite(position)) return false;
        if (!_mesh.Sample(position, out var hit, Math.Max(1f, Height), AreaMask)) return false;
        ResetPath();
        _velocity = Vector3.Zero;
        _position = hit.Position;
        _onMesh = true;
        Transform.Position = hit.Position + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    /// <summary>Plans a path from here to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        if (_mesh == null || !IsActiveAndEnabled) { path?.ClearCorners(); return false; }
        return _mesh.FindPath(GroundPosition(), target, AreaMask, path);
    }

    // ---------------- lifecycle ----------------

    public override void OnEnable()
    {
        if (GameObject.IsTemplate || GameObject.Scene == null) return;
        _path ??= new NavPath();
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
        _position = GroundPosition();
        _onMesh = false;
        _body = null;
        GameObject.Scene.GetSystem<NavMesh>().Register(this);
    }

    public override void OnDisable()
    {
        ResetPath();
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
        _onMesh = false;
        _mesh?.Unregister(this);
    }

    public override void OnDestroy() => _mesh?.Unregister(this);

    internal override void OnCloned(Component original)
    {
        _mesh = null;
        _slot = -1;
        _path = null;
        _suffix = new float[8];
        _hasPath = false;
        _destination = NavHit.MissPosition;
        _pathCells = CellRect.Empty;
        _remaining = float.PositiveInfinity;
    }

    // ---------------- path bookkeeping ----------------

    private Vector3 GroundPosition()
    {
        var p = Transform.Position;
        return new Vector3(p.X, p.Y - BaseOffset, p.Z);
    }

    private bool Repath()
    {
        _repathPending = false;
        _lastRepath = _mesh.Clock;
        _path ??= new NavPath();
        var from = GroundPosition();
        if (!_mesh.FindPath(from, _destination, AreaMask, _path))
        {
            ResetPath();
            return false;
        }
        _pathBakeVersion = _mesh.BakeVersion;
        _position = _path.CornerList[0];
        _onMesh = true;
        _corner = _path.CornerCount > 1 ? 1 : 0;
        _hasPath = true;
        PathChanged();
        _remaining = ComputeRemaining();
        return true;
    }

    /// <summary>A small move of the destination: re-aim the last leg instead of searching again.</summary>
    private bool TryMoveEnd(Vector3 target)
    {
        var corners = _path.CornerList;
        if (_path.Status != NavPathStatus.Complete || corners.Count < 2) return false;
        var grid = _mesh.Grid;
        int cell = grid.CellAt(target.X, target.Z, AreaMask);
        if (cell < 0) return false;
        var from = corners[^2];
        if (_corner >= corners.Count - 1) from = _position;
        if (!_mesh.IsClear(from, target, AreaMask)) return false;
        corners[^1] = new Vector3(target.X, grid.Height[cell], target.Z);
        PathChanged();
        _remaining = ComputeRemaining();
        return true;
    }

    private void PathChanged()
    {
        var corners = _path.CornerList;
        if (_suffix.Length < corners.Count) _suffix = new float[Math.Max(corners.Count, _suffix.Length * 2)];
        float sum = 0f;
        _suffix[corners.Count - 1] = 0f;
        for (int i = corners.Count - 2; i >= 0; i--)
        {
            sum += Vector3.Distance(corners[i], corners[i + 1]);
            _suffix[i] = sum;
        }
        var grid = _mesh.Grid;
        var r = CellRect.Empty;
        foreach (var c in corners)
        {
            int x = grid.CellX(c.X), z = grid.CellZ(c.Z);
            r.Include(new CellRect { MinX = x - 1, MinZ = z - 1, MaxX = x + 1, MaxZ = z + 1 });
        }
        _pathCells = r;
    }

    private float ComputeRemaining()
    {
        if (!_hasPath) return float.PositiveInfinity;
        int c = Math.Min(_corner, _path.CornerCount - 1);
        return Vector3.Distance(_position, _path.CornerList[c]) + _suffix[c];
    }

    /// <summary>Is the rest of the path still walkable after obstacles changed?</summary>
    private bool PathStillClear()
    {
        var corners = _path.CornerList;
        var from = _position;
        for (int i = _corner; i < corners.Count; i++)
        {
            if (!_mesh.IsClear(from, corners[i], AreaMask)) return false;
            from = corners[i];
        }
        return true;
    }

    // ---------------- frame steps (called by the NavMesh) ----------------

    /// <summary>Sync with the transform, keep the path fresh and work out the wanted velocity.</summary>
    internal void Plan(float dt)
    {
        var grid = _mesh.Grid;
        var p = GroundPosition();
        int cell = grid.CellAt(p.X, p.Z, AreaMask);
        if (cell >= 0)
        {
            _position = new Vector3(p.X, grid.Height[cell], p.Z);
            _onMesh = true;
        }
        else if (grid.Sample(p, Math.Max(Radius * 2f, 1f), AreaMask, out var hit))
        {
            _position = hit.Position;
            _onMesh = true;
        }
        else
        {
            _position = p;
            _onMesh = false;
        }

        if (_hasPath)
        {
            if (_pathBakeVersion != _mesh.BakeVersion) Repath();
            else if (_repathPending && _mesh.Clock - _lastRepath >= RepathInterval) Repath();
            else if (AutoRepath && _mesh.AnyCarveChangeThisFrame)
            {
                if (_path.Status == NavPathStatus.Partial)
                {
                    if (_mesh.Clock - _lastRepath >= RepathInterval) Repath();
                    else _repathPending = true;
                }
                else if (_pathCells.Overlaps(_mesh.ChangedThisFrame) && !PathStillClear()) Repath();
            }
        }

        _desired = Vector3.Zero;
        if (!_hasPath || !_onMesh) { _remaining = _hasPath ? ComputeRemaining() : float.PositiveInfinity; _planned = Vector3.Zero; return; }

        var corners = _path.CornerList;
        float speed = MathF.Max(0f, Speed);
        float reach = MathF.Max(0.1f, MathF.Min(0.5f, speed * dt * 1.5f));
        while (_corner < corners.Count - 1 && FlatDistance(_position, corners[_corner]) <= reach) _corner++;
        _remaining = ComputeRemaining();

        if (_isStopped || _remaining <= StoppingDistance) { _planned = Vector3.Zero; return; }
        var to = corners[_corner] - _position;
        to.Y = 0f;
        float len = to.Length();
        if (len < 1e-5f) { _planned = Vector3.Zero; return; }
        if (AutoBraking && Acceleration > 0f)
        {
            float left = _remaining - StoppingDistance;
            float brake = MathF.Sqrt(2f * Acceleration * MathF.Max(0f, left));
            speed = MathF.Min(speed, MathF.Max(brake, MathF.Min(speed, 0.3f)));
        }
        _planned = to / len * speed;
        _desired = _planned;
    }

    /// <summary>Bend the wanted velocity away from agents and non-carving obstacles about to be hit.</summary>
    internal void Steer(float dt)
    {
        if (!_onMesh || ObstacleAvoidanceType == ObstacleAvoidanceType.None || _planned == Vector3.Zero) return;
        float horizon = ObstacleAvoidanceType switch
        {
            ObstacleAvoidanceType.LowQuality => 0.75f,
            ObstacleAvoidanceType.MediumQuality => 1f,
            ObstacleAvoidanceType.GoodQuality => 1.5f,
            _ => 2f,
        };
        float speed = _planned.Length();
        float gap = MathF.Max(0f, SeparationDistance);
        float range = Radius * 2f + gap + speed * horizon + 1f;
        var push = Vector3.Zero;
        var agents = _mesh.Agents;
        // only the agents that can be within range, in list order: the pushes add up as over the whole list
        foreach (int i in _mesh.AgentsNear(_position, range))
        {
            var o = agents[i];
            if (o == this || !o._onMesh) continue;
            if (o.AvoidancePriority > AvoidancePriority) continue; // less important ones give way to us
            var rel = o._position - _position;
            rel.Y = 0f;
            if (MathF.Abs(o._position.Y - _position.Y) > MathF.Max(Height, o.Height)) continue;
            float distSq = rel.LengthSquared();
            if (distSq > range * range) continue;
            float share = o.AvoidancePriority == AvoidancePriority && o._planned != Vector3.Zero ? 0.5f : 1f;
            float dist = MathF.Sqrt(distSq);
            if (dist < 1e-4f)
            {
                // on the same spot: step aside, the two to opposite sides
                var side = new Vector3(_planned.Z, 0f, -_planned.X) / speed;
                push += (_slot < o._slot ? side : -side) * speed * share;
                continue;
            }
            float r = Radius + o.Radius;
            push += (AvoidCircle(rel, dist, r, r + gap, _planned - o._velocity, horizon, speed) + KeepApart(rel, dist, r, gap, speed)) * share;
        }
        for (int i = 0; i < _mesh.AvoidedCount; i++)
        {
            ref readonly var fp = ref _mesh.AvoidedFootprint(i);
            if (fp.MaxY < _position.Y - 0.05f || fp.MinY > _position.Y + Height) continue;
            NavObstacle.ClosestPoint(fp, _position.X, _position.Z, out float qx, out float qz);
            var rel = new Vector3(qx - _position.X, 0f, qz - _position.Z);
            float dist = rel.Length();
            if (dist > range) continue;
            push += AvoidCircle(rel, dist, Radius, Radius, _planned, horizon, speed);
        }
        if (push == Vector3.Zero) return;
        var v = _planned + push;
        float l = v.Length();
        if (l > speed && l > 0f) v *= speed / l;
        _desired = v;
    }

    /// <summary>
    /// Inside the personal gap (between the radii sum <paramref name="r"/> and <paramref name="r"/> + <paramref name="gap"/>)
    /// a gentle push straight away, growing toward the other's edge: side by side it spreads the two, behind
    /// it slows the follower. The circle of <see cref="AvoidCircle"/> takes over once they overlap.
    /// </summary>
    private static Vector3 KeepApart(Vector3 rel, float dist, float r, float gap, float speed)
    {
        if (gap <= 0f || dist >= r + gap || dist < r) return Vector3.Zero;
        return -rel / dist * speed * SeparationPush * (r + gap - dist) / gap;
    }

    /// <summary>The push at the edge of the radii sum, as a share of the agent's speed.</summary>
    private const float SeparationPush = 0.75f;

    /// <summary>
    /// Velocity change that keeps a circle of <paramref name="r"/> around <paramref name="rel"/> from being hit;
    /// inside <paramref name="hard"/> the two overlap and are pushed straight apart.
    /// </summary>
    private static Vector3 AvoidCircle(Vector3 rel, float dist, float hard, float r, Vector3 relVel, float horizon, float speed)
    {
        if (dist < 1e-4f) return Vector3.Zero;
        var away = -rel / dist;
        if (dist < hard)
            return away * speed * (1f - dist / hard + 0.25f); // already overlapping: push apart
        float vv = relVel.LengthSquared();
        if (vv < 1e-6f) return Vector3.Zero;
        float t = Vector3.Dot(rel, relVel) / vv;
        if (t <= 0f || t > horizon) return Vector3.Zero;
        var miss = relVel * t - rel; // from the other to our closest approach
        float missLen = miss.Length();
        if (missLen >= r) return Vector3.Zero;
        Vector3 side;
        if (missLen > 1e-3f) side = miss / missLen;
        else side = new Vector3(relVel.Z, 0f, -relVel.X) / MathF.Sqrt(vv); // head-on: both turn right
        float urgency = (1f - t / horizon) * (1f - missLen / r);
        return side * speed * urgency * 1.5f;
    }

    /// <summary>Accelerate, move along the surface and turn.</summary>
    internal void Move(float dt)
    {
        if (!_onMesh)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var grid = _mesh.Grid;
        var target = _desired;
        float accel = MathF.Max(0f, Acceleration);
        var dv = target - _velocity;
        float dvl = dv.Length();
        float maxDv = accel * dt;
        // braking at the end may use more than the acceleration so the agent stops where asked
        if (_hasPath && AutoBraking && target == Vector3.Zero && !_isStopped) maxDv *= 2f;
        _velocity = dvl <= maxDv || dvl < 1e-6f ? target : _velocity + dv / dvl * maxDv;

        var from = _position;
        var step = _velocity * dt;
        if (_hasPath && _corner == _path.CornerCount - 1)
        {
            // never run past the end of the path
            var end = _path.CornerList[^1];
            float left = FlatDistance(from, end);
            float sl = step.Length();
            if (sl > left && sl > 0f) step *= left / sl;
        }
        var to = from + step;
        int fromCell = grid.CellAt(from.X, from.Z, AreaMask);
        int cell = fromCell >= 0 ? StepCell(grid, fromCell, to.X, to.Z) : -1;
        if (cell < 0 && fromCell >= 0)
        {
            // slide along the edge
            to = new Vector3(from.X + step.X, 0f, from.Z);
            cell = StepCell(grid, fromCell, to.X, to.Z);
            if (cell < 0)
            {
                to = new Vector3(from.X, 0f, from.Z + step.Z);
                cell = StepCell(grid, fromCell, to.X, to.Z);
            }
        }
        if (cell < 0) { to = from; cell = fromCell; }
        if (cell >= 0) to.Y = grid.Height[cell];
        if (dt > 0f)
        {
            var actual = (to - from) / dt;
            _velocity = new Vector3(actual.X, 0f, actual.Z);
        }
        _position = to;
        if (_hasPath) _remaining = ComputeRemaining();

        var t = Transform;
        if (UpdatePosition)
        {
            // With a simulated body on the object the transform takes the surface's rise and fall but
            // keeps the height the body's ground contact gave it: forcing it back to the exact surface
            // every frame would lift the body out of that contact, and it would fall (and gain speed) forever.
            var cur = t.Position;
            float wantY = to.Y + BaseOffset;
            float y = wantY;
            if (_body == null) _body = GetComponent<Rigidbody>();
            if (_body != null && !_body.IsKinematic && _body.IsActiveAndEnabled)
            {
                y = cur.Y + (to.Y - from.Y);
                if (MathF.Abs(y - wantY) > HeightTolerance) y = wantY;
            }
            if (to != from || MathF.Abs(cur.Y - y) > 1e-4f || MathF.Abs(cur.X - to.X) > 1e-4f || MathF.Abs(cur.Z - to.Z) > 1e-4f)
                t.Position = new Vector3(to.X, y, to.Z);
        }

        if (UpdateRotation && AngularSpeed > 0f)
        {
            var face = _velocity;
            if (face.LengthSquared() > 0.01f)
            {
                float want = MathF.Atan2(face.X, face.Z);
                var fwd = t.Forward;
                float have = MathF.Atan2(fwd.X, fwd.Z);
                float delta = want - have;
                while (delta > MathF.PI) delta -= 2f * MathF.PI;
                while (delta < -MathF.PI) delta += 2f * MathF.PI;
                float maxTurn = AngularSpeed * MathF.PI / 180f * dt;
                if (MathF.Abs(delta) > 1e-4f)
                {
                    float yaw = have + Math.Clamp(delta, -maxTurn, maxTurn);
                    t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                }
            }
        }
    }

    private int StepCell(NavGrid grid, int fromCell, float x, float z)
    {
        int c = grid.CellAt(x, z, AreaMask);
        if (c < 0) return -1;
        if (c == fromCell) return c;
        if (MathF.Abs(grid.Height[c] - grid.Height[fromCell]) > grid.StepHeight) return -1;
        // a diagonal step may not squeeze between two closed cells
        int w = grid.Width;
        int fx = fromCell % w, fz = fromCell / w, cx = c % w, cz = c / w;
        if (fx != cx && fz != cz)
        {
            if (!grid.Passable(fz * w + cx, AreaMask) || !grid.Passable(cz * w + fx, AreaMask)) return -1;
        }
        return c;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
