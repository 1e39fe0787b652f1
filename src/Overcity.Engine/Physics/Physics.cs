/*
 * Answers ray, sphere and capsule queries against PhysicsWorld.Current, and holds the layer matrix
 * and ignored pairs that decide which colliders may touch. A query checks its input and has the
 * world's tree propose candidates; Accepts then filters them by layer and trigger, and ShapeMath
 * tests the exact shape. Ray and sphere casts receive candidates through small visitor structs
 * that carry both the query and its result, while overlaps filter a candidate list in place. Array
 * and count results pass through per-thread scratch lists, which are emptied before returning. The
 * filter state is static and shared by all worlds, and goes back to its defaults when
 * EngineState.Resetting is raised.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Scene queries and global settings of the active scene's physics. Queries test exact shapes;
/// a ray or cast that starts inside a collider does not report that collider.
/// </summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set, so every layer's bit is present.
    /// </summary>
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit except bit 2: ~4 is -5. The ray, sphere cast and Check methods default to this
    /// mask, while the Overlap methods default to AllLayers, so an overlap also reports colliders
    /// on layer 2 unless told otherwise.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Bit b of CollisionMasks[a] is set while layers a and b may touch. Each change writes both
    /// rows, so either one can be read alone.
    /// </summary>
    private static readonly int[] CollisionMasks = new int[32];
    /// <summary>
    /// Holds packed ids made by Key, not collider references, so an entry keeps no collider alive.
    /// </summary>
    private static readonly HashSet<long> IgnoredPairs = new();

    /// <summary>Bumped whenever the layer matrix or the ignored pairs change, so trigger pairs get re-tested.</summary>
    internal static int FilterVersion { get; private set; }

    public static Vector3 Gravity { get; set; }

    /// <summary>Whether queries asked with UseGlobal report triggers.</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>
    /// Field initialisers run before this body, so the mask array and the pair set exist when Reset
    /// fills them. Subscribing here happens once, on first use of the class.
    /// </summary>
    static Physics()
    {
        Reset();
        EngineState.Resetting += Reset;
    }

    private static void Reset()
    {
        Gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
        Array.Fill(CollisionMasks, -1);
        IgnoredPairs.Clear();
        // Counts on instead of returning to zero, so a version remembered from before the reset
        // does not match by accident.
        FilterVersion++;
    }

    // --- collision filtering ---

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // Both layers are checked before anything is written, so a bad argument leaves the matrix
        // untouched.
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        // Rows as they were before the edit, kept to tell a real change from a repeated call.
        int m1 = CollisionMasks[layer1], m2 = CollisionMasks[layer2];
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 of row 3, and the next line clears bit 3 of row
            // 5. With two equal layers both lines clear the same bit, which does no harm.
            CollisionMasks[layer1] &= ~(1 << layer2);
            CollisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            CollisionMasks[layer1] |= 1 << layer2;
            CollisionMasks[layer2] |= 1 << layer1;
        }
        // every trigger is looked at again on a real change only: that costs a walk of the whole city
        if (m1 != CollisionMasks[layer1] || m2 != CollisionMasks[layer2]) FilterVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        // Unlike the setter, a layer out of range is answered with false rather than an exception;
        // the check also keeps the array index valid.
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) return false;
        return (CollisionMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>Stops (or restores) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) return;
        // Key does not depend on argument order, so a pair ignored as (a, b) can be restored as
        // (b, a).
        long key = Key(a, b);
        // Add and Remove return false when the set already was in the wanted state, and the method
        // then stops without queueing anything.
        bool changed = ignore ? IgnoredPairs.Add(key) : IgnoredPairs.Remove(key);
        if (!changed) return;
        // only this pair's trigger overlap can change: its two colliders are looked at again
        a._world?.QueueCollider(a);
        // Each collider goes to its own world's queue; one that is in no world is skipped, though
        // the pair itself stays recorded.
        b._world?.QueueCollider(b);
    }

    /// <summary>Room for this many ignored pairs, so pairs set during play do not grow the set.</summary>
    internal static void ReserveIgnoredPairs(int count) => IgnoredPairs.EnsureCapacity(count);

    public static bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && IgnoredPairs.Contains(Key(a, b));

    /// <summary>
    /// Packs two instance ids into one number that is the same for either order: the smaller id
    /// fills the high 32 bits, the larger the low 32. Ids 7 and 3 give 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    private static long Key(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        // The uint cast stops a negative id from being sign-extended, which would overwrite the
        // high half with ones.
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>The layers a collider on this layer can touch (the matrix is symmetric).</summary>
    internal static int CollisionMaskOf(int layer) => CollisionMasks[layer];

    /// <summary>
    /// Decides whether a pair may interact at all, going from cheap field reads to the hash lookup.
    /// Both colliders must be non-null, since they are dereferenced straight away.
    /// </summary>
    internal static bool CanCollide(Collider a, Collider b)
    {
        var ga = a.GameObject; var gb = b.GameObject;
        // written out (== null is an operator call): this runs for every pair the solver looks at
        if (ga is null || ga._destroyed || gb is null || gb._destroyed) return false;
        // One row is enough because the matrix is kept symmetric.
        if ((CollisionMasks[ga.Layer] & (1 << gb.Layer)) == 0) return false;
        var ra = a._owner; var rb = b._owner;
        // A body with DetectCollisions off silences its colliders, but a destroyed body no longer
        // has a say. Colliders with no body pass.
        if (ra is not null && !ra._destroyed && !ra.DetectCollisions) return false;
        if (rb is not null && !rb._destroyed && !rb.DetectCollisions) return false;
        // With no ignored pairs, the usual cost of building and hashing a key is avoided.
        return IgnoredPairs.Count == 0 || !IgnoredPairs.Contains(Key(a, b));
    }

    /// <summary>
    /// Final filter for a candidate, shared by rays, casts and overlaps. A collider that is in no
    /// world is refused first, before its GameObject is read for the layer.
    /// </summary>
    private static bool Accepts(Collider c, int mask, bool triggers)
    {
        if (c._world == null) return false;
        if (c.IsTrigger && !triggers) return false;
        return (mask & (1 << c.GameObject.Layer)) != 0;
    }

    /// <summary>
    /// Collide and Ignore override the global setting; QueriesHitTriggers matters for UseGlobal
    /// alone.
    /// </summary>
    private static bool HitTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // --- ray casts ---

    /// <summary>Compiles the tree walks of every kind of ray and cast (see <see cref="ColliderTree.PrepareWalks{T}"/>).</summary>
    internal static void PrepareQueries()
    {
        AabbTree.PrepareWalks();
        // The walk is generic over the visitor struct, and each struct type gets machine code of
        // its own, so each visitor is listed here. A new visitor needs its own line, or its first
        // query pays for compilation.
        ColliderTree.PrepareWalks<ClosestRay>();
        ColliderTree.PrepareWalks<AllRay>();
        ColliderTree.PrepareWalks<ClosestSphere>();
        ColliderTree.PrepareWalks<AllSphere>();
    }

    /// <summary>
    /// Keeps the nearest hit by shrinking the walk's range. The struct is passed to the tree by
    /// ref, so the caller reads Hit and Found from its own variable afterwards.
    /// </summary>
    private struct ClosestRay : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public RaycastHit Hit;
        public bool Found;

        public bool Visit(Collider c, int tag, ref float maxDistance)
        {
            if (!Accepts(c, Mask, Triggers)) return false;
            // The test reports t without regard to range, so the limit is applied here. A hit at
            // exactly maxDistance still counts.
            if (!ShapeMath.Ray(c.GetWorldShape(), Origin, Dir, out float t, out var n) || t > maxDistance) return false;
            // Lowering the limit makes later candidates beat this hit: after a hit at 4, one at 6
            // is rejected. Returning true goes with having changed the limit.
            maxDistance = t;
            Found = true;
            // Dir has unit length, so t is both the ray parameter and the distance in world units.
            Hit = new RaycastHit { Point = Origin + Dir * t, Normal = n, Distance = t, Collider = c };
            return true;
        }
    }

    /// <summary>
    /// Gathers hits instead of narrowing the search: maxDistance is left alone and Visit returns
    /// false even after a hit, so farther colliders are still visited. Hits arrive in tree order
    /// and are sorted by the caller.
    /// </summary>
    private struct AllRay : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public List<RaycastHit> Hits;

        public bool Visit(Collider c, int tag, ref float maxDistance)
        {
            if (!Accepts(c, Mask, Triggers)) return false;
            if (!ShapeMath.Ray(c.GetWorldShape(), Origin, Dir, out float t, out var n) || t > maxDistance) return false;
            Hits.Add(new RaycastHit { Point = Origin + Dir * t, Normal = n, Distance = t, Collider = c });
            return false;
        }
    }

    /// <summary>
    /// Same narrowing as ClosestRay, for a moving sphere. Point comes from the shape test, because
    /// the place of contact generally lies off the path of the sphere's centre.
    /// </summary>
    private struct ClosestSphere : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public RaycastHit Hit;
        public bool Found;

        public bool Visit(Collider c, int tag, ref float maxDistance)
        {
            if (!Accepts(c, Mask, Triggers)) return false;
            if (!ShapeMath.SphereCast(c.GetWorldShape(), Origin, Radius, Dir, out float t, out var p, out var n) || t > maxDistance) return false;
            maxDistance = t;
            Found = true;
            Hit = new RaycastHit { Point = p, Normal = n, Distance = t, Collider = c };
            return true;
        }
    }

    /// <summary>
    /// Sphere counterpart of AllRay: the range stays unchanged and hits go straight into the list
    /// that the caller supplied.
    /// </summary>
    private struct AllSphere : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public List<RaycastHit> Hits;

        public bool Visit(Collider c, int tag, ref float maxDistance)
        {
            if (!Accepts(c, Mask, Triggers)) return false;
            if (!ShapeMath.SphereCast(c.GetWorldShape(), Origin, Radius, Dir, out float t, out var p, out var n) || t > maxDistance) return false;
            Hits.Add(new RaycastHit { Point = p, Normal = n, Distance = t, Collider = c });
            return false;
        }
    }

    /// <summary>
    /// Shared gate for rays and casts. It returns false, meaning no hits, when there is no world,
    /// the mask is empty, or the distance is negative or NaN; infinity is allowed. On success
    /// direction has unit length, so (0, 0, 5) becomes (0, 0, 1) while maxDistance keeps its value
    /// in world units.
    /// </summary>
    private static bool Prepare(ref Vector3 direction, ref float maxDistance, int mask, out PhysicsWorld world)
    {
        world = PhysicsWorld.Current;
        if (world == null || mask == 0 || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is refused together with a zero or
        // tiny one; dividing by such a length would spread NaN or infinity through the walk.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Rigidbody.IsFinite(origin) || !Prepare(ref direction, ref maxDistance, layerMask, out var world)) return false;
        var v = new ClosestRay { Origin = origin, Dir = direction, Mask = layerMask, Triggers = HitTriggers(queryTriggerInteraction) };
        // The 0 is the sweep radius: a plain ray needs no widening of the tree's boxes.
        world.Tree.RayCast(origin, direction, maxDistance, 0f, v.Mask, v.Triggers, ref v);
        hitInfo = v.Hit;
        return v.Found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>True when something on the mask lies on the segment between the two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        // The raw difference serves as direction and its length as range: from (0, 0, 0) to (0, 3,
        // 4) the ray runs 5 units. Equal points give a zero direction, which Prepare refuses, so
        // the result is false.
        return Raycast(start, d, out hitInfo, d.Length(), layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    [ThreadStatic] private static List<RaycastHit> _hits;
    /// <summary>
    /// Created on first use per thread, since an initialiser on a ThreadStatic field would run for
    /// one thread only. Whoever borrows the list must copy the results out and clear it, because
    /// the next query on the thread reuses it.
    /// </summary>
    private static List<RaycastHit> Hits => _hits ??= new List<RaycastHit>(32);

    // insertion sorts: result lists are short, and the library sorts allocate a delegate per call
    private static void SortByDistance(List<RaycastHit> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            // Equal distances are ordered by InstanceId, so ties do not depend on the order in
            // which the tree was walked.
            while (j >= 0 && (list[j].Distance > x.Distance || (list[j].Distance == x.Distance && list[j].Collider.InstanceId > x.Collider.InstanceId)))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    private static void SortById(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].InstanceId > x.InstanceId) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>
    /// Common core of the collect-all ray queries. The list is cleared before validation, so a
    /// refused query leaves it empty rather than holding earlier results.
    /// </summary>
    private static void CollectRayAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        into.Clear();
        if (!Rigidbody.IsFinite(origin) || !Prepare(ref direction, ref maxDistance, mask, out var world)) return;
        var v = new AllRay { Origin = origin, Dir = direction, Mask = mask, Triggers = HitTriggers(q), Hits = into };
        world.Tree.RayCast(origin, direction, maxDistance, 0f, v.Mask, v.Triggers, ref v);
        SortByDistance(into);
    }

    /// <summary>Every collider the ray enters, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Hits;
        CollectRayAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, list);
        var result = list.Count == 0 ? Array.Empty<RaycastHit>() : list.ToArray();
        // Clearing drops the collider references, so the long-lived scratch list does not keep
        // them alive.
        list.Clear();
        return result;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Fills <paramref name="results"/> with hits, nearest first; returns how many (at most its length).</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        var list = Hits;
        CollectRayAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, list);
        // Cutting happens after the sort, so a short array gets the nearest hits: five hits and
        // room for two yield the first two. Slots past the returned count keep their old contents.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    /// <summary>Every hit into a caller's list, nearest first; returns how many.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The caller's list is emptied first, not appended to.
        CollectRayAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, results);
        return results.Count;
    }

    // --- sphere casts ---

    /// <summary>Sweeps a sphere along a direction; colliders it overlaps at its start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // The negated comparison refuses a NaN radius as well as a negative one.
        if (!(radius >= 0f) || !Rigidbody.IsFinite(origin) || !Prepare(ref direction, ref maxDistance, layerMask, out var world)) return false;
        // A sphere this thin is handled as a ray. Direction is already normalised here, and
        // normalising it again in Raycast leaves it practically unchanged.
        if (radius < 1e-6f) return Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
        var v = new ClosestSphere { Origin = origin, Dir = direction, Radius = radius, Mask = layerMask, Triggers = HitTriggers(queryTriggerInteraction) };
        // The radius goes to the tree too, so boxes that the centre's path misses but the sphere
        // could touch are still considered.
        world.Tree.RayCast(origin, direction, maxDistance, radius, v.Mask, v.Triggers, ref v);
        hitInfo = v.Hit;
        return v.Found;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0f) || !Rigidbody.IsFinite(origin) || !Prepare(ref direction, ref maxDistance, layerMask, out var world)) return Array.Empty<RaycastHit>();
        var list = Hits;
        list.Clear();
        // There is no ray fallback here, so the shape test gets a radius of at least 1e-6, even
        // when the caller passes zero.
        var v = new AllSphere { Origin = origin, Dir = direction, Radius = MathF.Max(radius, 1e-6f), Mask = layerMask, Triggers = HitTriggers(queryTriggerInteraction), Hits = list };
        world.Tree.RayCast(origin, direction, maxDistance, radius, v.Mask, v.Triggers, ref v);
        SortByDistance(list);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    // --- overlaps ---

    [ThreadStatic] private static List<Collider> _found;
    private static List<Collider> Found => _found ??= new List<Collider>(32);


    /// <summary>
    /// Two stages: the tree returns colliders near the sphere's bounding box, then the exact test
    /// drops the rest. For radius 1 a box corner lies about 1.73 from the centre, so a candidate
    /// there may not touch the sphere.
    /// </summary>
    private static void CollectSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction q, List<Collider> into)
    {
        into.Clear();
        var world = PhysicsWorld.Current;
        if (world == null || mask == 0 || !(radius >= 0f) || !Rigidbody.IsFinite(center)) return;
        var r = new Vector3(radius);
        bool triggers = HitTriggers(q);
        world.Tree.QueryAnyOrder(center - r, center + r, into, mask, triggers);
        // Compacts in place: w never runs ahead of i, so a write lands only on an entry already
        // read. If B fails in A, B, C, the list becomes A, C, C with w = 2, and the tail is then
        // cut.
        int w = 0;
        for (int i = 0; i < into.Count; i++)
        {
            var c = into[i];
            if (!Accepts(c, mask, triggers) || !ShapeMath.OverlapsSphere(c.GetWorldShape(), center, radius)) continue;
            into[w++] = c;
        }
        into.RemoveRange(w, into.Count - w);
        // creation order: stable from run to run whatever the tree's shape
        SortById(into);
    }

    /// <summary>Every enabled collider touching the sphere, once each, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Found;
        CollectSphere(position, radius, layerMask, queryTriggerInteraction, list);
        var result = list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
        list.Clear();
        return result;
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        var list = Found;
        CollectSphere(position, radius, layerMask, queryTriggerInteraction, list);
        // The list is in id order, so a short array receives the colliders with the lowest ids,
        // not the closest ones.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    /// <summary>Overlap into a caller's list; returns how many.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectSphere(position, radius, layerMask, queryTriggerInteraction, results);
        return results.Count;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Runs the full collection and only asks whether anything is left, so it agrees with
        // OverlapSphere when given the same mask and trigger setting.
        var list = Found;
        CollectSphere(position, radius, layerMask, queryTriggerInteraction, list);
        bool any = list.Count > 0;
        list.Clear();
        return any;
    }

    /// <summary>
    /// Same two stages as CollectSphere, with a capsule as the probe. Start and end are the centres
    /// of the end spheres, so the full shape reaches one radius beyond each.
    /// </summary>
    private static void CollectCapsule(Vector3 start, Vector3 end, float radius, int mask, QueryTriggerInteraction q, List<Collider> into)
    {
        into.Clear();
        var world = PhysicsWorld.Current;
        if (world == null || mask == 0 || !(radius >= 0f) || !Rigidbody.IsFinite(start) || !Rigidbody.IsFinite(end)) return;
        // Keeps the probe from having zero thickness when the caller passes radius 0.
        radius = MathF.Max(radius, 1e-5f);
        var r = new Vector3(radius);
        bool triggers = HitTriggers(q);
        // The ends may come in any order, so the box is built per axis from the smaller and larger
        // coordinates.
        world.Tree.QueryAnyOrder(Vector3.Min(start, end) - r, Vector3.Max(start, end) + r, into, mask, triggers);
        var axis = end - start;
        float len = axis.Length();
        // When the ends practically coincide the probe becomes a sphere, which also avoids
        // dividing by a zero length. From (0, 0, 0) to (0, 2, 0) the centre is (0, 1, 0) and
        // HalfLength is 1, with the caps not counted.
        var probe = new WorldShape
        {
            Kind = len > 1e-5f ? ShapeKind.Capsule : ShapeKind.Sphere,
            Center = (start + end) * 0.5f,
            Rotation = len > 1e-5f ? FromUp(axis / len) : Quaternion.Identity,
            Radius = radius,
            HalfLength = len * 0.5f,
        };
        int w = 0;
        for (int i = 0; i < into.Count; i++)
        {
            var c = into[i];
            if (!Accepts(c, mask, triggers) || !ShapeMath.Overlap(probe, c.GetWorldShape())) continue;
            into[w++] = c;
        }
        into.RemoveRange(w, into.Count - w);
        SortById(into);
    }

    /// <summary>
    /// Rotation that turns +Y, the capsule's own axis, onto a unit vector. For (1, 0, 0) the dot is
    /// 0 and the cross product is (0, 0, -1), giving a quarter turn about -Z.
    /// </summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        float d = Vector3.Dot(Vector3.UnitY, dir);
        // Near-parallel vectors have a cross product close to zero, which cannot be normalised
        // reliably. These two exits also keep Acos away from values that rounding has pushed just
        // outside -1..1.
        if (d > 0.999999f) return Quaternion.Identity;
        // For the opposite direction any axis perpendicular to Y gives a valid half turn; X is
        // one.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>True when a capsule between the two sphere centres touches anything on the mask.</summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Found;
        CollectCapsule(start, end, radius, layerMask, queryTriggerInteraction, list);
        bool any = list.Count > 0;
        list.Clear();
        return any;
    }

    public static Collider[] OverlapCapsule(Vector3 start, Vector3 end, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Found;
        CollectCapsule(start, end, radius, layerMask, queryTriggerInteraction, list);
        var result = list.Count == 0 ? Array.Empty<Collider>() : list.ToArray();
        list.Clear();
        return result;
    }
}
