/*
 * Covers two kinds of scene object: paths, which collect their active child nodes and draw an
 * overlay, and prop zones, which show a group of props on entry and hide and restore it on exit.
 * The small tests build their scene through Host and move a collider in and out of a zone by
 * setting its position, then step so that the physics can report it. The last test checks that the
 * loaded city holds the same objects, one path per layout loop.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

public class PathAndPropTests
{
    /// <summary>
    /// The collision rules are set before the scene is built, since the zone tests depend on which
    /// layers touch. One step has already run when the caller gets the host, which it must dispose.
    /// </summary>
    private static HeadlessHost Host(Action build)
    {
        var host = new HeadlessHost();
        host.Load(_ => { Game_layers.ApplyCollisionRules(); build(); });
        host.Step();
        return host;
    }

    [Fact]
    public void A_single_node_path_draws_its_overlay_from_the_world_origin()
    {
        Path_maker path = null;
        using var host = Host(() => path = CityPaths.BuildPath(null, "One", PathKind.Pedestrian, new[] { new Vector3(4, 0, 2) }));
        var sink = new PathOverlay.Strip();
        path.draw_overlay(sink);
        // A lone node has no predecessor to draw from, so its single line starts at the origin.
        Assert.Equal(new[] { (Vector3.Zero, new Vector3(4, 0, 2)) }, sink.Lines);
        Assert.Equal(new[] { (new Vector3(4, 0, 2), 0.3f) }, sink.Spheres);
        Assert.Equal(path.line_color, sink.Color);
    }

    [Fact]
    public void A_loop_overlay_closes_from_the_last_node_and_inactive_children_are_no_nodes()
    {
        Path_maker path = null;
        using var host = Host(() =>
        {
            path = CityPaths.BuildPath(null, "Loop", PathKind.ForwardLane, new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 5) });
            // The middle node is switched off while the scene is still loading, before the path's
            // node list is read below.
            path.Transform.GetChild(1).GameObject.SetActive(false);
        });
        Assert.Equal(2, path.optimized_list_of_nodes.Count);
        Assert.Equal(2, path.optimized_list_of_nodes[1].GetSiblingIndex()); // sibling index and list index now differ
        var sink = new PathOverlay.Strip();
        path.draw_overlay(sink);
        // The first line runs from the last active node to the first one. Vector3.Zero is the
        // first node's own position here, not the origin that a single-node path falls back on.
        Assert.Equal((new Vector3(5, 0, 5), Vector3.Zero), sink.Lines[0]);
        Assert.Equal(Game_layers.ForwardLane, path.Transform.GetChild(0).GameObject.Layer);
    }

    [Fact]
    public void A_knocked_prop_is_back_upright_and_frozen_after_its_group_hides_and_a_still_one_keeps_its_turn()
    {
        GameObject group = null, knocked = null, still = null, zone = null, player = null;
        using var host = Host(() =>
        {
            group = new GameObject("Group");
            knocked = Prop(group, "Bin", new Vector3(2, 0, 0), 0f);
            still = Prop(group, "Bench", new Vector3(-2, 0, 0), 30f);
            zone = new GameObject("Zone") { Layer = Game_layers.IgnoreRaycast };
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(20, 4, 20);
            box.IsTrigger = true;
            zone.AddComponent<visible_invisible_object_script>().dynamic_objects = group;
            // The group starts hidden, so the later check that it is active proves the zone
            // revealed it.
            group.SetActive(false);
            player = new GameObject("Reveal") { Tag = "dynamic_obj_player", Layer = Game_layers.Player };
            // The zone reaches 10 m from the origin and the sphere's radius is 1 m, so at z = 40
            // there is no contact.
            player.Transform.Position = new Vector3(0, 1, 40);
            player.AddComponent<SphereCollider>().Radius = 1f;
            var rb = player.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
        });
        player.Transform.Position = new Vector3(0, 1, 0);
        host.Step(3);
        Assert.True(group.ActiveSelf);

        // knocked loose: off its parent, tumbling
        var body = knocked.GetComponent<Rigidbody>();
        // This imitates a hit: the prop leaves the group but keeps its world pose, so hiding the
        // group alone would no longer hide it. The zone has to find it and bring it back.
        knocked.Transform.SetParent(null, true);
        body.IsKinematic = false;
        body.AddTorque(new Vector3(0, 0, 50), ForceMode.VelocityChange);
        host.Step(30);
        // The dot product of two rotations is the cosine of half the angle between them, so below
        // 0.999 means the bin has turned by more than about 5 degrees.
        Assert.True(Quaternion.Dot(knocked.Transform.Rotation, Quaternion.Identity) < 0.999f);
        var stillRotation = still.Transform.Rotation;

        player.Transform.Position = new Vector3(0, 1, 40);
        host.Step(3);
        Assert.False(group.ActiveSelf);
        // Hiding must undo every part of the knock: parent, local position, upright rotation and
        // the kinematic flag.
        Assert.Same(group.Transform, knocked.Transform.Parent);
        Assert.Equal(new Vector3(2, 0, 0), knocked.Transform.LocalPosition);
        Assert.True(Quat.Equal(Quaternion.Identity, knocked.Transform.Rotation));
        Assert.True(body.IsKinematic);
        Assert.True(Quat.Equal(stillRotation, still.Transform.Rotation));
    }

    [Fact]
    public void Other_colliders_leaving_a_zone_do_not_hide_the_props()
    {
        GameObject group = null, walker = null;
        using var host = Host(() =>
        {
            // This group is left active, and the walker starts inside the zone at the origin.
            // Walking out to z = 30 is thus a real exit, made by an object without the reveal tag.
            group = new GameObject("Group");
            Prop(group, "Bin", new Vector3(2, 0, 0), 0f);
            var zone = new GameObject("Zone") { Layer = Game_layers.IgnoreRaycast };
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(10, 4, 10);
            box.IsTrigger = true;
            zone.AddComponent<visible_invisible_object_script>().dynamic_objects = group;
            walker = new GameObject("Pedestrian") { Tag = "Enemy_Civilian", Layer = Game_layers.Enemy };
            walker.AddComponent<CapsuleCollider>();
            walker.AddComponent<Rigidbody>().IsKinematic = true;
        });
        walker.Transform.Position = new Vector3(0, 1, 30);
        host.Step(3);
        Assert.True(group.ActiveSelf);
    }

    [Fact]
    public void The_city_gets_a_path_object_per_layout_loop_with_node_triggers_and_hidden_prop_groups()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-game-tests"));
        session.Load(CityScene.Name);
        session.Step(2);
        var city = CityScene.Current;
        var layout = city.Layout;
        Assert.Equal(layout.Paths.Count, city.Paths.Count);
        for (int i = 0; i < layout.Paths.Count; i++)
        {
            var maker = city.Paths[i];
            // The counts match only while every node of a loop is active, because inactive
            // children are left out of the list.
            Assert.Equal(layout.Paths[i].Nodes.Count, maker.optimized_list_of_nodes.Count);
            var node = maker.Transform.GetChild(0);
            Assert.Equal(Game_layers.NodeLayer(layout.Paths[i].Kind), node.GameObject.Layer);
            Assert.True(node.GameObject.GetComponent<SphereCollider>().IsTrigger);
        }
        Assert.All(city.City.PropGroupTriggers, z => Assert.NotNull(z.GetComponent<visible_invisible_object_script>()));
        // hidden except round the player, whose reveal collider shows its groups (see CityRevealTests)
        Assert.Contains(city.City.PropGroups, g => !g.ActiveSelf);
        // The node must also be found by a physics query on its layer, since that is how
        // AI_Manager's masks look for nodes.
        var nodes = Physics.OverlapSphere(layout.Paths[0].Nodes[0], 1f, 1 << Game_layers.NodeLayer(layout.Paths[0].Kind));
        Assert.Contains(nodes, c => c.Transform.Parent == city.Paths[0].Transform);
    }

    /// <summary>
    /// Builds a prop at rest: parented first, so the position and yaw are relative to the group,
    /// and kinematic, so it stays put until a test knocks it loose.
    /// </summary>
    private static GameObject Prop(GameObject group, string name, Vector3 local, float yaw)
    {
        var p = new GameObject(name) { Tag = "props" };
        p.Transform.SetParent(group.Transform, false);
        p.Transform.LocalPosition = local;
        p.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        p.AddComponent<BoxCollider>();
        p.AddComponent<Rigidbody>().IsKinematic = true;
        return p;
    }
}
