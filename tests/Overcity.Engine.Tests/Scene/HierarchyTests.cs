/*
 * Checks the transform tree and the copying of objects in a headless engine: poses, reparenting,
 * sibling order, Instantiate, destruction and where a child is made. Each test loads a scene
 * before making objects, because a plain new GameObject joins the live scene while a template
 * stays outside it. Holder and Record exist for the copying tests, with fields that Instantiate
 * has to treat in different ways. Poses are compared through AssertNear, with a small tolerance.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.SceneTests;

public class Holder : Behaviour
{
    public GameObject Inside;
    public Transform Outside;
    public List<Transform> Nodes = new();
    public Record Data = new();
    public int[] Numbers = { 1, 2 };
    /// <summary>
    /// A plain value, copied as it stands: 3 on the template gives 3 on the copy.
    /// </summary>
    public int Counter;
    /// <summary>
    /// Left out of copying, so a copy shows the initializer's 7 and not the 99 set on the template.
    /// </summary>
    [NonSerialized] public int Runtime = 7;
    /// <summary>
    /// A count and not a flag, so a second Awake would show as 2.
    /// </summary>
    public int AwakeCount;
    public override void Awake() => AwakeCount++;
}

/// <summary>
/// A mutable class, so sharing would show: writing 5 through the copy must leave the template's
/// Value at 1.
/// </summary>
public class Record
{
    public int Value = 1;
    public string Text = "a";
}

public class HierarchyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Measures the distance between the points, because rotation in floats seldom lands exactly on
    /// whole numbers.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_rotation_scale_and_position()
    {
        _host.Load(_ => { });
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // forward of a 90° yaw is world right; scale 2 doubles the offset
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        // The way back: the point lies 1 from the parent along world x, which is the parent's
        // forward, and scale 2 halves that to z 0.5.
        AssertNear(new Vector3(0, 0, 0.5f), parent.Transform.InverseTransformPoint(new Vector3(11, 0, 0)));
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose_as_asked()
    {
        _host.Load(_ => { });
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 1, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        // Keeping the world pose rewrites the local one: (1, 2, 3) less (5, 1, 0) is (-4, 1, 3).
        b.Transform.SetParent(a.Transform, true);
        AssertNear(new Vector3(1, 2, 3), b.Transform.Position);
        AssertNear(new Vector3(-4, 1, 3), b.Transform.LocalPosition);
        // Without keeping it, the local numbers stand and are now read as world ones, so b jumps
        // to (-4, 1, 3) and becomes a root object.
        b.Transform.SetParent(null, false);
        AssertNear(new Vector3(-4, 1, 3), b.Transform.Position);
        Assert.Contains(b, _host.Scene.RootObjects);
    }

    [Fact]
    public void Sibling_order_is_kept_and_can_be_changed()
    {
        _host.Load(_ => { });
        var root = new GameObject("path");
        var nodes = Enumerable.Range(0, 3).Select(i => new GameObject($"n{i}")).ToArray();
        foreach (var n in nodes) n.Transform.SetParent(root.Transform);
        Assert.Equal(new[] { 0, 1, 2 }, nodes.Select(n => n.Transform.GetSiblingIndex()));
        // The order becomes n2, n0, n1, which moves n0 from index 0 to 1.
        nodes[2].Transform.SetSiblingIndex(0);
        Assert.Same(nodes[2].Transform, root.Transform.GetChild(0));
        Assert.Equal(1, nodes[0].Transform.GetSiblingIndex());
    }

    [Fact]
    public void Euler_angles_read_back_in_zero_to_360()
    {
        _host.Load(_ => { });
        var go = new GameObject("x");
        go.Transform.EulerAngles = new Vector3(-10, -90, 0);
        var e = go.Transform.EulerAngles;
        // Negative angles come back a full turn higher: -10 + 360 = 350 and -90 + 360 = 270,
        // compared to two decimals.
        Assert.Equal(350f, e.X, 2);
        Assert.Equal(270f, e.Y, 2);
    }

    [Fact]
    public void Instantiate_copies_fields_deeply_and_repoints_references_inside_the_tree()
    {
        GameObject template = null;
        GameObject outside = null;
        // Made in the scene and not under the template, so the copy must go on pointing at this
        // same object.
        _host.Load(_ => outside = new GameObject("outside"));
        template = GameObject.CreateTemplate("person");
        var inner = new GameObject("inner", (Scene)null);
        inner.Transform.SetParent(template.Transform);
        var h = template.AddComponent<Holder>();
        h.Inside = inner;
        h.Outside = outside.Transform;
        h.Nodes.Add(inner.Transform);
        h.Counter = 3;
        h.Runtime = 99;
        Assert.Equal(0, h.AwakeCount); // templates never run

        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var hc = copy.GetComponent<Holder>();
        Assert.NotSame(h, hc);
        Assert.Equal(1, hc.AwakeCount);
        Assert.Equal(3, hc.Counter);
        Assert.Equal(7, hc.Runtime); // not copied
        // References into the template's tree must lead to the matching object of the copy, or the
        // copy would work on its template.
        Assert.Same(copy.Transform.GetChild(0).GameObject, hc.Inside);
        Assert.Same(outside.Transform, hc.Outside);
        Assert.Same(copy.Transform.GetChild(0), hc.Nodes[0]);
        // Identity is compared, because a shared list, object or array would pass any check of its
        // contents.
        Assert.NotSame(h.Nodes, hc.Nodes);
        Assert.NotSame(h.Data, hc.Data);
        Assert.NotSame(h.Numbers, hc.Numbers);
        hc.Data.Value = 5;
        Assert.Equal(1, h.Data.Value);
        AssertNear(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(_host.Scene, copy.Scene);
    }

    [Fact]
    public void Instantiating_an_inactive_template_gives_an_inactive_copy_that_wakes_on_activation()
    {
        _host.Load(_ => { });
        var template = GameObject.CreateTemplate("pooled");
        template.AddComponent<Holder>();
        // The inactive state is copied too, and Awake waits for the first activation.
        template.SetActive(false);
        var copy = EngineObject.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Holder>().AwakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>().AwakeCount);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        _host.Load(_ => { });
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        EngineObject.DestroyImmediate(parent);
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null, so a plain null assertion would not do here.
        Assert.True(child == null);
        Assert.Empty(_host.Scene.AllObjects);
    }

    [Fact]
    public void Look_at_faces_the_point()
    {
        _host.Load(_ => { });
        var go = new GameObject("eye");
        // The eye stands at the origin, so the target lies opposite to the unrotated forward, +z.
        // Up is checked because a half turn about another axis could face the point upside down.
        go.Transform.LookAt(new Vector3(0, 0, -5));
        AssertNear(new Vector3(0, 0, -1), go.Transform.Forward);
        AssertNear(Vector3.UnitY, go.Transform.Up);
    }

    [Fact]
    public void A_child_is_made_in_its_parents_scene_or_as_a_template_under_a_template()
    {
        _host.Load(_ => { });
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3, 0, 0);
        var child = parent.CreateChild("child");
        Assert.Same(_host.Scene, child.Scene);
        Assert.True(child.ActiveInHierarchy);
        // No local offset is set, so the child sits at its parent's (3, 0, 0).
        AssertNear(new Vector3(3, 0, 0), child.Transform.Position);
        Assert.DoesNotContain(child, _host.Scene.RootObjects);

        var template = GameObject.CreateTemplate("template");
        // Being a template passes down to the child, which keeps it out of the scene's object
        // list.
        var part = template.CreateChild("part");
        Assert.True(part.IsTemplate);
        Assert.DoesNotContain(part, _host.Scene.AllObjects);
    }
}
