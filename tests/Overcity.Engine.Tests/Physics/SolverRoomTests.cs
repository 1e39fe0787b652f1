using System.Numerics;
using System.Reflection;
using Jitter2;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// Room made in the solver while loading, and shapes put back instead of made anew: neither may change
/// what the solver does, because recorded runs replay only if its numbering and order stay the same.
/// </summary>
public class SolverRoomTests
{
    private static object SolverField(World world, string name) =>
        typeof(World).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);

    // EnsureCapacity(0) answers the capacity without changing it
    private static int IslandLookupRoom(World w) => ((Dictionary<int, int>)SolverField(w, "handleToIsland")).EnsureCapacity(0);
    private static int SleepingIslandsRoom(World w) => ((Stack<(Jitter2.Collision.Island Island, bool RaiseEvent)>)SolverField(w, "inactivateIslands")).EnsureCapacity(0);

    // a solver update that renames these lists must fail here, not quietly bring the growth back into play
    [Fact]
    public void The_loading_frame_gives_the_solver_island_lists_and_contact_records_room_that_the_first_steps_do_not_outgrow()
    {
        using var host = new HeadlessHost();
        var pooled = new List<Rigidbody>();
        host.Load(_ =>
        {
            Fx.Ground();
            for (int i = 0; i < 150; i++) Fx.Box("Wall " + i, new Vector3(i % 15 * 3 - 20, 1, i / 15 * 3 - 20), Vector3.One);
            for (int i = 0; i < 30; i++) Fx.DynamicBox("Crate " + i, new Vector3(i % 6 * 2 - 5, 0.5f, i / 6 * 2 + 12), Vector3.One);
            for (int i = 0; i < 30; i++)
            {
                var rb = Fx.DynamicBox("Pooled " + i, new Vector3(i % 6 * 2 + 30, 0.5f, -i / 6 * 2 - 12), Vector3.One);
                rb.GameObject.SetActive(false);
                pooled.Add(rb);
            }
        });
        host.Step(); // the loading frame
        var world = PhysicsWorld.Current.World;
        int lookup = IslandLookupRoom(world), sleeping = SleepingIslandsRoom(world);
        var arbiterPool = (Stack<Jitter2.Dynamics.Arbiter>)SolverField(world, "arbiterPool");
        int pooled0 = arbiterPool.Count;
        Assert.InRange(pooled0, 64, int.MaxValue);
        int LiveContacts() => world.RigidBodies.Sum(b => b.Contacts.Count) / 2;
        static int BagRoom(object bag) => ((Array)bag.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic).GetValue(bag)).Length;
        Assert.InRange(BagRoom(SolverField(world, "brokenArbiters")), 256, int.MaxValue);
        var moved = typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", BindingFlags.Instance | BindingFlags.NonPublic).GetValue(world.DynamicTree);
        Assert.InRange(BagRoom(moved), 512, int.MaxValue);
        Assert.InRange(lookup, world.RigidBodies.Count + pooled.Count, int.MaxValue);
        Assert.InRange(sleeping, world.RigidBodies.Count + pooled.Count, int.MaxValue);

        // the pool comes out on arrival; everything awake in the first step, then all of it falls asleep
        foreach (var rb in pooled) rb.GameObject.SetActive(true);
        host.StepSeconds(3f);
        Assert.All(pooled, rb => Assert.True(rb.IsSleeping));
        Assert.Equal(lookup, IslandLookupRoom(world));
        Assert.Equal(sleeping, SleepingIslandsRoom(world));
        // every contact of the 60 resting boxes took its record from the pool made while loading
        Assert.InRange(LiveContacts(), 60, pooled0);
        Assert.Equal(pooled0, arbiterPool.Count + LiveContacts());
    }

    /// <summary>A car-like body: a chassis and a cabin on a child, so its shapes sit off its centre of mass.</summary>
    private static Rigidbody Car(Vector3 at)
    {
        var go = Fx.Box("Car", at, new Vector3(1.8f, 0.6f, 4.2f));
        var cabin = new GameObject("Cabin");
        cabin.Transform.SetParent(go.Transform, false);
        cabin.Transform.LocalPosition = new Vector3(0, 0.6f, -0.4f);
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2.1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        return rb;
    }

    private record Outcome(List<Vector3> Poses, List<Quaternion> Turns, List<ulong> ShapeIds, List<ColliderShape> Shapes, List<ColliderShape> ShapesBefore, List<Vector3> OffsetsBefore);

    /// <summary>
    /// A pooled car goes away, comes back turned and elsewhere, and a crate lands on it. With
    /// <paramref name="freshShapes"/> its kept shapes are thrown away first, so new ones are made.
    /// </summary>
    private static Outcome CarComesBack(bool freshShapes)
    {
        using var host = new HeadlessHost();
        Rigidbody car = null;
        host.Load(_ => { Fx.Ground(); car = Car(new Vector3(0, 0.35f, 0)); });
        host.StepSeconds(1f);
        var colliders = car.GetComponentsInChildren<Collider>();
        var shapesBefore = colliders.Select(c => c._jshape).ToList();
        var offsetsBefore = shapesBefore.Select(s => s.Offset).ToList();
        car.GameObject.SetActive(false);
        host.Step(2);
        if (freshShapes) foreach (var c in colliders) { c._spareShape = null; c._jshape = null; }
        car.Transform.Position = new Vector3(13.37f, 0.4f, -7.21f);
        car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.731f, 0f, 0f);
        car.GameObject.SetActive(true);
        var crate = Fx.DynamicBox("Crate", new Vector3(13.2f, 3f, -7.4f), new Vector3(0.8f, 0.8f, 0.8f), 30f);
        host.StepSeconds(2f);
        var bodies = new[] { car, crate };
        return new Outcome(
            bodies.Select(b => b.Transform.Position).ToList(),
            bodies.Select(b => b.Transform.Rotation).ToList(),
            colliders.Concat(crate.GetComponents<Collider>()).SelectMany(c => new[] { c._jshape.OriginalShape.ShapeId, c._jshape.ShapeId }).ToList(),
            colliders.Select(c => c._jshape).ToList(),
            shapesBefore,
            offsetsBefore);
    }

    // the shape of a car back in another spot differs from its old one in the last bits: it is put back
    // placed and numbered exactly as a new one, and play goes on bit for bit as with new shapes
    [Fact]
    public void A_pooled_car_back_elsewhere_keeps_its_shapes_and_plays_exactly_as_with_new_ones()
    {
        var kept = CarComesBack(freshShapes: false);
        var made = CarComesBack(freshShapes: true);

        Assert.Equal(kept.ShapesBefore, kept.Shapes);
        Assert.DoesNotContain(made.Shapes, made.ShapesBefore.Contains);
        // the case at hand: at least one shape sits elsewhere on its body than before
        Assert.Contains(kept.Shapes, s => !kept.OffsetsBefore.Contains(s.Offset));
        Assert.Equal(made.Shapes.Select(s => s.Offset), kept.Shapes.Select(s => s.Offset));
        Assert.Equal(made.Shapes.Select(s => s.Translation), kept.Shapes.Select(s => s.Translation));
        Assert.Equal(made.Shapes.Select(s => s.Transformation), kept.Shapes.Select(s => s.Transformation));

        // numbered in the same order relative to everything else (the counter runs on across both runs)
        var keptOrder = kept.ShapeIds.Select(id => id - kept.ShapeIds[0]);
        var madeOrder = made.ShapeIds.Select(id => id - made.ShapeIds[0]);
        Assert.Equal(madeOrder, keptOrder);
        for (int i = 0; i < kept.Shapes.Count; i++) Assert.Equal(kept.Shapes[i].ShapeId - 1, kept.Shapes[i].OriginalShape.ShapeId);

        Assert.Equal(made.Poses, kept.Poses);
        Assert.Equal(made.Turns, kept.Turns);
        Assert.InRange(kept.Poses[1].Y, 1.0f, 2.0f); // the crate rests on the car's roof
    }
}
