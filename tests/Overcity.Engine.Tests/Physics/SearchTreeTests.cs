using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// The still part's search tree walks leaves in another order than the still tree itself: every
/// answer must still be the one the still tree alone gives (the closest hit, the hit kept of two at
/// the same distance, the order of listed overlaps).
/// </summary>
public class SearchTreeTests
{
    // the closest-hit rule of Physics.Raycast/SphereCast: of equal distances the later met wins
    private struct Closest : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Radius;
        public int Mask;
        public bool Triggers;
        public Collider Hit;
        public float Distance;
        public int Ties; // hits at exactly the distance of the one kept before them

        public bool Visit(Collider c, int tag, ref float maxDistance)
        {
            if (c.IsTrigger && !Triggers) return false;
            if ((Mask & (1 << c.GameObject.Layer)) == 0) return false;
            float t;
            bool hit = Radius > 0f
                ? ShapeMath.SphereCast(c.GetWorldShape(), Origin, Radius, Dir, out t, out _, out _)
                : ShapeMath.Ray(c.GetWorldShape(), Origin, Dir, out t, out _);
            if (!hit || t > maxDistance) return false;
            if (Hit != null && t == Distance) Ties++;
            maxDistance = t;
            Hit = c;
            Distance = t;
            return true;
        }
    }

    private sealed class City
    {
        public readonly ColliderTree Plain = new();
        public readonly ColliderTree Searched = new(search: true);
        public readonly List<Collider> Colliders = new();
        public readonly List<int> PlainLeaves = new(), SearchedLeaves = new();

        public void Add(Collider c)
        {
            Colliders.Add(c);
            PlainLeaves.Add(Plain.Insert(c, c.Bounds));
            SearchedLeaves.Add(Searched.Insert(c, c.Bounds));
        }
    }

    private static City Build(int seed)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var city = new City();
        void Add(GameObject go) => city.Add(go.GetComponent<Collider>());
        // what the city has: ground far larger than the rest, walls at its edge, kerbs and tiles whose
        // tops lie in the same plane (rays straight down meet several at exactly the same distance)
        Add(Fx.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(450, 1, 450)));
        Add(Fx.Box("Asphalt", new Vector3(0, -0.3f, 0), new Vector3(390, 0.6f, 390)));
        Add(Fx.Box("Wall N", new Vector3(0, 500, 230), new Vector3(460, 1000, 2)));
        Add(Fx.Box("Wall S", new Vector3(0, 500, -230), new Vector3(460, 1000, 2)));
        for (int i = 0; i < 160; i++)
            Add(Fx.Box("Tile" + i, new Vector3(rng.Next(-40, 40), 0.1f, rng.Next(-40, 40)), new Vector3(rng.Next(2, 6), 0.2f, rng.Next(2, 6)), layer: i % 3));
        for (int i = 0; i < 120; i++)
        {
            var go = Fx.Box("Block" + i, new Vector3(R(-45, 45), R(0, 6), R(-45, 45)), new Vector3(R(0.5f, 5), R(0.5f, 8), R(0.5f, 5)), layer: i % 4);
            if (i % 5 == 0) go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 3));
            Add(go);
        }
        for (int i = 0; i < 200; i++)
        {
            var t = Fx.Trigger("Node" + i, new Vector3(R(-45, 45), R(0, 2), R(-45, 45)), R(0.3f, 1.5f));
            t.Layer = 12 + i % 3;
            Add(t);
        }
        for (int i = 0; i < 12; i++)
            Add(Fx.Trigger("Zone" + i, new Vector3(R(-40, 40), 3, R(-40, 40)), 20f));
        return city;
    }

    private static void Churn(City city, int seed)
    {
        var rng = new Random(seed);
        for (int k = 0; k < 80; k++)
        {
            int i = rng.Next(city.Colliders.Count);
            var c = city.Colliders[i];
            switch (rng.Next(3))
            {
                case 0: // a thing that starts to move goes over to the moving part
                    c.Transform.Position += new Vector3(rng.Next(-3, 4), 0, rng.Next(-3, 4));
                    var b = c.Bounds;
                    int pl = city.PlainLeaves[i], sl = city.SearchedLeaves[i];
                    city.Plain.Move(ref pl, b);
                    city.Searched.Move(ref sl, b);
                    city.PlainLeaves[i] = pl;
                    city.SearchedLeaves[i] = sl;
                    break;
                case 1: // gone, and back later
                    city.Plain.Remove(city.PlainLeaves[i]);
                    city.Searched.Remove(city.SearchedLeaves[i]);
                    city.PlainLeaves[i] = city.Plain.Insert(c, c.Bounds);
                    city.SearchedLeaves[i] = city.Searched.Insert(c, c.Bounds);
                    break;
                default:
                    c.GameObject.Layer = (c.GameObject.Layer + 1) % 4;
                    city.Plain.SetLayer(city.PlainLeaves[i], c.GameObject.Layer);
                    city.Searched.SetLayer(city.SearchedLeaves[i], c.GameObject.Layer);
                    break;
            }
            city.Plain.RebuildChurned();
            city.Searched.RebuildChurned();
        }
    }

    // the city loaded into both trees, each built once, then churned if asked
    private static City Loaded(HeadlessHost host, int seed, bool churn)
    {
        City city = null;
        host.Load(_ => city = Build(seed));
        city.Plain.RebuildChurned();
        city.Searched.RebuildChurned();
        if (churn) Churn(city, seed);
        return city;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]   // after moves, removals, re-inserts and layer changes
    [InlineData(3, true)]
    public void Rays_and_casts_give_the_still_trees_answer_ties_included(int seed, bool churn)
    {
        using var host = new HeadlessHost();
        var city = Loaded(host, seed, churn);
        var rng = new Random(seed * 31);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int[] masks = [-1, 1 << 0, ~(1 << 2), (1 << 1) | (1 << 13), 1 << 12];
        int hits = 0, ties = 0;
        for (int k = 0; k < 3000; k++)
        {
            // straight down onto the tiles' common plane, short as the game's ground checks, or anywhere
            bool down = k % 2 == 0;
            var o = down ? new Vector3(rng.Next(-45, 45) + 0.5f, R(0.05f, 6), rng.Next(-45, 45) + 0.5f) : new Vector3(R(-50, 50), R(0, 8), R(-50, 50));
            var d = down ? -Vector3.UnitY : Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
            float radius = k % 4 == 1 ? R(0.1f, 0.5f) : 0f;
            // casts as long as the game's: the solver's sweep of a box the sphere passes far off can
            // report a contact thousands of kilometres out, before its box (the walk order then picks one)
            float max = k % 3 == 0 && radius == 0f ? float.PositiveInfinity : R(0.5f, 20);
            var a = new Closest { Origin = o, Dir = d, Radius = radius, Mask = masks[k % masks.Length], Triggers = k % 5 < 3 };
            var b = a;
            city.Plain.RayCast(o, d, max, a.Radius, a.Mask, a.Triggers, ref a);
            city.Searched.RayCast(o, d, max, b.Radius, b.Mask, b.Triggers, ref b);
            Assert.Same(a.Hit, b.Hit);
            Assert.Equal(a.Distance, b.Distance);
            if (a.Hit != null) hits++;
            if (a.Ties > 0) ties++;
        }
        Assert.True(hits > 1000, $"{hits} hits");
        Assert.True(ties > 100, $"{ties} rays with ties"); // the case where the walk order decides
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Overlaps_list_the_same_leaves_in_the_still_trees_order(int seed, bool churn)
    {
        using var host = new HeadlessHost();
        var city = Loaded(host, seed, churn);
        var rng = new Random(seed);
        var a = new List<Collider>();
        var b = new List<Collider>();
        int many = 0;
        for (int k = 0; k < 500; k++)
        {
            var c = new Vector3(rng.Next(-50, 50), rng.Next(0, 6), rng.Next(-50, 50));
            var e = new Vector3(rng.Next(1, 12));
            int mask = k % 3 == 0 ? -1 : (1 << (k % 4)) | (1 << 12);
            a.Clear(); b.Clear();
            city.Plain.Query(c - e, c + e, a, mask);
            city.Searched.Query(c - e, c + e, b, mask);
            Assert.Equal(a, b);
            if (a.Count > 3) many++;
            // without triggers only triggers may be missing, in any order
            b.Clear();
            city.Searched.QueryAnyOrder(c - e, c + e, b, mask, triggers: false);
            Assert.Equal(a.Where(x => !x.IsTrigger).OrderBy(x => x.InstanceId), b.Where(x => !x.IsTrigger).OrderBy(x => x.InstanceId));
        }
        Assert.True(many > 100, $"{many} queries with several answers");
    }
}
