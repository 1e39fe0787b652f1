/*
 * Tests the prop zones with the real player object, whose child collider triggers them, first in a
 * small world and then in the city. The player is moved by setting the position, and a few steps
 * follow each move so that the trigger enter and exit are reported before the group is checked.
 * Another test checks that the player's shooting mask skips the layers of those triggers, so that
 * zones and path nodes do not stop shots.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.World;

/// <summary>The player's own reveal collider shows and hides a prop group as the player comes and goes.</summary>
public class PlayerRevealTests
{
    [Fact]
    public void The_player_shows_a_group_on_entering_its_zone_and_hides_it_with_knocked_props_put_back_on_leaving()
    {
        GameObject group = null, prop = null;
        using var w = new PlayerWorld(full: false, extra: _ =>
        {
            Game_layers.ApplyCollisionRules();
            group = new GameObject("Group");
            prop = new GameObject("Bin") { Tag = "props" };
            prop.Transform.SetParent(group.Transform, false);
            prop.Transform.LocalPosition = new Vector3(40f, 0.5f, 2f);
            prop.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
            prop.AddComponent<Rigidbody>().IsKinematic = true;
            var zone = new GameObject("Zone") { Layer = Game_layers.IgnoreRaycast };
            // With the box below, the zone spans x 30 to 50, y 0 to 12 and z -10 to 10. The
            // positions used later are chosen around its near edge at x = 30.
            zone.Transform.Position = new Vector3(40f, 0f, 0f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(20f, 12f, 20f);
            box.Center = new Vector3(0f, 6f, 0f);
            box.IsTrigger = true;
            zone.AddComponent<visible_invisible_object_script>().dynamic_objects = group;
            // Hidden last, once the props are built and the zone knows its group.
            group.SetActive(false);
        });
        var player = w.PlayerObject;
        var reveal = player.Transform.Find("dynamic_obj_player");
        Assert.NotNull(reveal);
        Assert.Equal(Game_layers.Player, reveal.GameObject.Layer);
        Assert.True(reveal.GameObject.GetComponent<SphereCollider>().IsTrigger);
        w.Step(5);
        // The player has not come near yet, so the group must still be hidden; without this the
        // check after the move would prove nothing.
        Assert.False(group.ActiveSelf);

        player.Transform.Position = new Vector3(35f, 0f, 0f);
        w.Step(5);
        Assert.True(group.ActiveSelf);

        // knocked loose while shown
        var body = prop.GetComponent<Rigidbody>();
        // Loose, the bin is no child of the group and flies off. Leaving the zone must therefore
        // reattach it, reset its local position and make it kinematic again.
        prop.Transform.SetParent(null, true);
        body.IsKinematic = false;
        body.AddForce(new Vector3(30f, 0f, 0f), ForceMode.VelocityChange);
        w.Step(20);

        player.Transform.Position = new Vector3(0f, 0f, 0f);
        w.Step(5);
        Assert.False(group.ActiveSelf);
        Assert.Same(group.Transform, prop.Transform.Parent);
        Assert.Equal(new Vector3(40f, 0.5f, 2f), prop.Transform.LocalPosition);
        Assert.True(body.IsKinematic);

        // just past the edge and back: the body leaves with the reveal sphere, so coming back shows the group again
        player.Transform.Position = new Vector3(29.5f, 0f, 0f);
        w.Step(5);
        Assert.False(group.ActiveSelf);
        player.Transform.Position = new Vector3(31f, 0f, 0f);
        w.Step(5);
        Assert.True(group.ActiveSelf);
    }

    [Fact]
    public void The_player_s_shots_pass_node_triggers_prop_zones_and_the_player()
    {
        using var w = new PlayerWorld(full: false);
        // Each layer is one bit of the mask: an AND that gives zero means shots pass that layer,
        // anything else means they can hit it.
        int mask = w.PlayerObject.GetComponent<Player_Tps_Controller>().layer_to_shoot;
        foreach (int layer in new[] { Game_layers.PedestrianNode, Game_layers.ForwardLane, Game_layers.BackwardLane, Game_layers.IgnoreRaycast, Game_layers.Player })
            Assert.Equal(0, mask & (1 << layer));
        foreach (int layer in new[] { 0, Game_layers.Enemy, Game_layers.RagdollLayer, Game_layers.five_star_cop })
            Assert.NotEqual(0, mask & (1 << layer));
    }
}

public class CityRevealTests
{
    [Fact]
    public void In_the_city_the_groups_round_the_player_s_spawn_show_and_the_far_ones_stay_hidden()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-game-tests"));
        session.Load(CityScene.Name);
        session.Step(10);
        var player = GameObject.FindWithTag("Player");
        Assert.NotNull(player);
        var at = player.Transform.Position;
        var city = CityScene.Current.City;
        int shown = 0, inside = 0;
        for (int i = 0; i < city.PropGroups.Count; i++)
        {
            var zone = city.PropGroupTriggers[i].GetComponent<BoxCollider>();
            // The point tested lies 0.9 m above the player's position. Group i belongs to trigger
            // i, so both lists must keep the same order.
            bool contains = zone.Bounds.Contains(at + new Vector3(0f, 0.9f, 0f));
            if (contains) inside++;
            if (city.PropGroups[i].ActiveSelf) shown++;
            Assert.Equal(contains, city.PropGroups[i].ActiveSelf);
        }
        // Without a zone round the spawn the loop above would pass with each group hidden, so at
        // least one must hold the player.
        Assert.True(inside > 0, $"no zone holds the spawn {at}");
        Assert.True(shown < city.PropGroups.Count);
    }
}
