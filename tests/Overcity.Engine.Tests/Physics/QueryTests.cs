/*
 * Checks the physics queries (rays, sphere casts, overlaps and shape checks) against small scenes
 * whose distances can be worked out by hand. Each scene is built inside `Load`, and most tests
 * query straight after it, without a step, so colliders must be findable as soon as they are
 * loaded. Changes to a collider's state, layer or trigger flag must likewise show in the next
 * query. Expected numbers follow from the centre and size of each shape, and `VecEq` compares
 * vectors where rotation or a cast leaves rounding.
 */
using System.Numerics;
using P = Overcity.Engine.Physics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// The alias `P` is needed because inside this namespace the plain name `Physics` means the
/// namespace itself, not the engine's class.
/// </summary>
public class PhysicsQueryTests
{
    private static void StackedBoxes(Scene _)
    {
        // Low spans y = 0 to 1 and High y = 2 to 3. They sit on layers 0 and 8, so a mask can tell
        // them apart.
        Fx.Box("Low", new Vector3(0, 0.5f, 0), Vector3.One);
        Fx.Box("High", new Vector3(0, 2.5f, 0), Vector3.One, layer: 8);
    }

    [Fact]
    public void Ray_down_through_stacked_boxes_reports_the_upper_first_and_all_reports_both()
    {
        using var host = new HeadlessHost();
        host.Load(StackedBoxes);
        host.Step();

        // The direction has length 5, yet the distance below is 10 - 3 = 7: distances are in world
        // units, not multiples of the direction given.
        Assert.True(P.Raycast(new Vector3(0, 10, 0), new Vector3(0, -5, 0), out var hit));
        Assert.Equal("High", hit.Collider.Name);
        Assert.Equal(7f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 3, 0), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        // The boxes have no body, so the hit carries none.
        Assert.Null(hit.Rigidbody);

        var all = P.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.Equal(["High", "Low"], all.Select(h => h.Collider.Name).ToArray());
        Assert.True(all[0].Distance < all[1].Distance);

        // Room for one hit where two exist: the return value is the number written, and the one
        // kept must be the nearest.
        var buffer = new RaycastHit[1];
        Assert.Equal(1, P.RaycastNonAlloc(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), buffer));
        Assert.Equal("High", buffer[0].Collider.Name);
    }

    /// <summary>
    /// The masks pick only layer 8, everything but layer 8, only layer 0, and nothing. A null name
    /// stands for no hit at all.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, "High")]
    [InlineData(~(1 << 8), "Low")]
    [InlineData(1 << 0, "Low")]
    [InlineData(0, null)]
    public void Layer_masks_choose_what_a_ray_can_hit(int mask, string expected)
    {
        using var host = new HeadlessHost();
        host.Load(StackedBoxes);
        bool any = P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, float.PositiveInfinity, mask);
        Assert.Equal(expected != null, any);
        if (expected != null) Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void Short_rays_stop_at_their_length_and_zero_directions_hit_nothing()
    {
        using var host = new HeadlessHost();
        host.Load(StackedBoxes);
        // High's top is 7 below the start, so 6.9 falls short and 7.1 reaches it.
        Assert.False(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 6.9f));
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 7.1f));
        // A zero direction has no unit vector, so the query must answer false rather than work
        // with NaN.
        Assert.False(P.Raycast(new Vector3(0, 10, 0), Vector3.Zero, 100f));
        // At x = 5 the ray passes well outside the boxes, which reach only to x = 0.5.
        Assert.False(P.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_starting_inside_a_collider_ignores_it(string kind)
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Fx.Ground();
            var go = new GameObject("Self");
            go.Transform.Position = new Vector3(0, 1, 0);
            switch (kind)
            {
                case "box": go.AddComponent<BoxCollider>(); break;
                case "sphere": go.AddComponent<SphereCollider>(); break;
                default: go.AddComponent<CapsuleCollider>(); break;
            }
        });
        // The ray starts at the shape's centre. Were the way out counted as a hit, the box would
        // answer at 0.5, before the ground at 1.
        Assert.True(P.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(1f, hit.Distance, 3);
    }

    [Fact]
    public void Rays_hit_spheres_and_capsules_on_their_surfaces()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            var s = new GameObject("Sphere");
            s.Transform.Position = new Vector3(0, 0, 10);
            s.AddComponent<SphereCollider>().Radius = 2f;
            var c = new GameObject("Capsule");
            c.Transform.Position = new Vector3(10, 0, 0);
            var cap = c.AddComponent<CapsuleCollider>();
            // Direction 2 is the z axis. Height includes the round ends, so the capsule spans z =
            // -2 to 2, and its straight part z = -1.5 to 1.5.
            cap.Radius = 0.5f; cap.Height = 4f; cap.Direction = 2;
        });
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Sphere", hit.Collider.Name);
        // The centre is 10 away and the radius is 2: 10 - 2 = 8.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // the capsule lies along z: a ray along z hits its rounded end at z = -2
        Assert.True(P.Raycast(new Vector3(10, 0, -10), Vector3.UnitZ, out hit));
        Assert.Equal("Capsule", hit.Collider.Name);
        Assert.Equal(8f, hit.Distance, 3);
        // and its side at x = 9.5 from the left
        Assert.True(P.Raycast(new Vector3(0, 0, 1), Vector3.UnitX, out hit));
        // At z = 1 the ray meets the straight part, where the side is a full radius out: 10 - 0.5
        // = 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_apply_to_the_shape()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            var go = Fx.Box("Plank", new Vector3(0, 0, 0), Vector3.One);
            go.Transform.LocalScale = new Vector3(4, 1, 1);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        });
        // rotated 90° about y, the 4 m length now lies along z
        Assert.True(P.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        // Half of the scaled length is 2, so the near end is at z = -2, 8 from the start.
        Assert.Equal(8f, hit.Distance, 3);
        var b = hit.Collider.Bounds;
        // The bounds must follow the turn as well, with x and z swapped. The tolerance is there
        // because the cosine of a float π / 2 is not exactly 0.
        Assert.Equal(new Vector3(0.5f, 0.5f, 2f), b.Extents, new VecEq(1e-4f));
    }

    [Fact]
    public void Sphere_overlap_finds_exactly_the_colliders_it_touches_once_each_in_creation_order()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Fx.Box("A", new Vector3(1.4f, 0, 0), Vector3.One);           // face at 0.9: inside r = 1
            Fx.Box("Corner", new Vector3(1.2f, 1.2f, 0), Vector3.One);   // nearest corner (0.7,0.7): d = 0.99
            Fx.Box("Far", new Vector3(1.6f, 1.6f, 0), Vector3.One);      // nearest corner (1.1,1.1): d = 1.56
            Fx.Trigger("Zone", new Vector3(0, -1.5f, 0), 0.6f);
            var rb = Fx.DynamicBox("Body", new Vector3(-1.2f, 0, 0), Vector3.One);
            rb.UseGravity = false;
            var child = new GameObject("BodyPart");
            child.Transform.SetParent(rb.Transform, false);
            // In the world this is (-0.6, 0, 0.6), about 0.85 from the origin; less its radius of
            // 0.3, the part lies well inside the query sphere.
            child.Transform.LocalPosition = new Vector3(0.6f, 0, 0.6f);
            child.AddComponent<SphereCollider>().Radius = 0.3f;
        });
        var found = P.OverlapSphere(Vector3.Zero, 1f);
        // The child sphere is listed beside its parent's box: the answer holds colliders, not
        // bodies.
        Assert.Equal(["A", "Corner", "Zone", "Body", "BodyPart"], found.Select(c => c.Name).ToArray());

        // Ignoring triggers drops only Zone and leaves the order of the others as it was.
        Assert.Equal(["A", "Corner", "Body", "BodyPart"],
            P.OverlapSphere(Vector3.Zero, 1f, LayerMask.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name).ToArray());
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 1f, 0));

        var buffer = new Collider[8];
        // The buffer is larger than the answer, so the count tells how many slots were filled.
        Assert.Equal(5, P.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        // This sphere lies wholly inside Far. Unlike a ray, a check does report a solid it starts
        // in.
        Assert.True(P.CheckSphere(new Vector3(1.6f, 1.6f, 0), 0.1f));
        Assert.False(P.CheckSphere(new Vector3(0, 5, 0), 0.5f));
    }

    [Fact]
    public void Disabled_colliders_leave_queries()
    {
        using var host = new HeadlessHost();
        BoxCollider box = null;
        host.Load(_ => box = Fx.Box("B", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>());
        Assert.Single(P.OverlapSphere(Vector3.Zero, 0.5f));
        // No step runs between the changes and the queries: switching the collider off or on must
        // take effect at once.
        box.Enabled = false;
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 0.5f));
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        box.Enabled = true;
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        // The collider itself stays enabled here; an inactive object must hide it all the same.
        box.GameObject.SetActive(false);
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
    }

    [Fact]
    public void Sphere_cast_ignores_what_it_starts_in_and_reports_the_first_touch()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Fx.Box("Start", Vector3.Zero, Vector3.One);
            Fx.Box("Wall", new Vector3(0, 0, 10), Vector3.One);
            var s = new GameObject("Ball");
            s.Transform.Position = new Vector3(3, 0, 20);
            s.AddComponent<SphereCollider>().Radius = 1f;
        });
        // The direction has length 3 to show again that distance does not scale with it. The
        // sphere starts at the centre of Start, which must not be reported.
        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ * 3f, out var hit, 100f));
        Assert.Equal("Wall", hit.Collider.Name);
        // Distance is how far the sphere's centre travels: the wall's face at 9.5 less the radius
        // 0.5 gives 9.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new VecEq(1e-3f));
        // The point lies on the wall's face, not at the sphere's centre.
        Assert.Equal(9.5f, hit.Point.Z, 2);

        Assert.False(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 8.9f));
        // grazing past the ball's side: 3 - 1 - 1.5 < 0 → touches
        Assert.True(P.SphereCast(new Vector3(0, 0, 12), 2.5f, Vector3.UnitZ, out hit, 100f));
        // This cast also starts overlapping the wall, whose far face is 12 - 10.5 = 1.5 away,
        // under the radius of 2.5, so the wall is passed over.
        Assert.Equal("Ball", hit.Collider.Name);
    }

    [Fact]
    public void Capsule_check_finds_low_ceilings()
    {
        using var host = new HeadlessHost();
        host.Load(_ => Fx.Box("Ceiling", new Vector3(0, 2.2f, 0), new Vector3(4, 0.2f, 4)));
        // The two points are the centres of the end spheres, so the top is at 1.9 + 0.3 = 2.2,
        // above the ceiling's underside at 2.1. With 1.5 the top is at 1.8 and clear.
        Assert.True(P.CheckCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.9f, 0), 0.3f));
        Assert.False(P.CheckCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.3f));
        Assert.False(P.CheckCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.8f, 0), 0.3f, 0));
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        LayerMask.SetLayerName(9, "Enemy");
        Assert.Equal(9, LayerMask.NameToLayer("Enemy"));
        Assert.Equal("Enemy", LayerMask.LayerToName(9));
        // An unknown name must add no bit. Shifting by the -1 that `NameToLayer` gives would set
        // bit 31, since C# uses only the low five bits of the shift count.
        Assert.Equal((1 << 9) | (1 << 4), LayerMask.GetMask("Enemy", "Water", "Nope"));
        Assert.Equal(0, P.DefaultRaycastLayers & (1 << 2));
        // A plain int converts to a `LayerMask` without a cast.
        LayerMask m = 1 << 9;
        Assert.True(m.Contains(9));
    }

    [Fact]
    public void Ignore_raycast_layer_is_left_out_by_default()
    {
        using var host = new HeadlessHost();
        host.Load(_ => Fx.Box("Hidden", Vector3.Zero, Vector3.One, layer: 2));
        // The default mask lacks layer 2, so the box is found only when a mask that includes it is
        // passed.
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, LayerMask.AllLayers));
    }

    // Ray and cast visitors leave the layer test to the tree walk, so the tree must follow a layer
    // or trigger change at once, before any step, for still and moving colliders alike.
    [Theory]
    [InlineData("still", false)]
    [InlineData("still", true)]
    [InlineData("moving", false)]
    [InlineData("moving", true)]
    public void Rays_and_casts_follow_a_layer_or_trigger_change_at_once(string kind, bool stepFirst)
    {
        using var host = new HeadlessHost();
        GameObject target = null;
        host.Load(_ =>
        {
            Fx.Ground();
            target = Fx.Box("Target", new Vector3(0, 2.5f, 0), Vector3.One, layer: 8);
            // A kinematic body makes the box a moving collider without letting it fall, so the
            // distances stay the same for both kinds.
            if (kind == "moving") target.AddComponent<Rigidbody>().IsKinematic = true;
        });
        host.Step();
        var from = new Vector3(0, 10, 0);
        const int Old = 1 << 8, New = 1 << 9, Ground = 1 << 0;

        target.Layer = 9;
        // Without the step the change itself must reach the tree; with it, the step must not bring
        // the old layer back.
        if (stepFirst) host.Step();
        // Asking for the old layer as well as the new one catches a tree that still files the box
        // under layer 8.
        Assert.False(P.Raycast(from, -Vector3.UnitY, 100f, Old));
        Assert.False(P.SphereCast(from, 0.2f, -Vector3.UnitY, out _, 100f, Old));
        Assert.True(P.Raycast(from, -Vector3.UnitY, out var hit, 100f, New));
        Assert.Equal("Target", hit.Collider.Name);
        Assert.True(P.SphereCast(from, 0.2f, -Vector3.UnitY, out hit, 100f, New));
        Assert.Equal("Target", hit.Collider.Name);
        Assert.Equal(["Target", "Ground"], P.RaycastAll(from, -Vector3.UnitY, 100f, New | Ground).Select(h => h.Collider.Name).ToArray());
        Assert.Equal(["Ground"], P.RaycastAll(from, -Vector3.UnitY, 100f, Old | Ground).Select(h => h.Collider.Name).ToArray());

        // a trigger is passed by queries that ignore triggers, and met again once it is solid
        target.GetComponent<BoxCollider>().IsTrigger = true;
        if (stepFirst) host.Step();
        // With triggers ignored, the ray must go on through the target to the ground behind it
        // instead of ending with no hit.
        Assert.True(P.Raycast(from, -Vector3.UnitY, out hit, 100f, New | Ground, QueryTriggerInteraction.Ignore));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.True(P.Raycast(from, -Vector3.UnitY, out hit, 100f, New | Ground, QueryTriggerInteraction.Collide));
        Assert.Equal("Target", hit.Collider.Name);
        target.GetComponent<BoxCollider>().IsTrigger = false;
        // No step comes before this query in either variant, so turning solid again must also
        // count at once.
        Assert.True(P.SphereCast(from, 0.2f, -Vector3.UnitY, out hit, 100f, New | Ground, QueryTriggerInteraction.Ignore));
        Assert.Equal("Target", hit.Collider.Name);
    }
}

/// <summary>
/// Treats two vectors as equal when they are at most `eps` apart, for asserts on results that carry
/// rounding.
/// </summary>
internal sealed class VecEq(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash. Nearby ones could hash differently by their
    /// components, so all get the same value.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
