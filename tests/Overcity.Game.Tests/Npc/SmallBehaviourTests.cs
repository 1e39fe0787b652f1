/*
 * Tries three small scripts, each in its own PeopleWorld: a timed self-destruction, a trigger that
 * gives a character its target, and a muzzle effect spawner. The tests put the script on a fresh
 * object, set its fields and call its methods directly; only the flame test steps the host,
 * because destruction waits for the frame.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Npc;

public class SmallBehaviourTests
{
    [Fact]
    public void A_flame_told_to_go_at_once_is_gone_after_the_frame_and_a_timed_one_after_its_time()
    {
        using var w = new PeopleWorld();
        var now = new GameObject("flame_now");
        var later = new GameObject("flame_later");
        var a = now.AddComponent<destroy_flamer>();
        later.AddComponent<destroy_flamer>().des(0.5f);
        // The static reference still holds the first flame although a second one was added after
        // it.
        Assert.Same(a, destroy_flamer.flamer_destroy);
        a.des(0f);
        // The variable keeps its reference throughout; comparing with null turns true once the
        // engine has destroyed the object.
        Assert.True(now != null, "destroyed before the end of the frame");
        w.Host.Step();
        Assert.True(now == null);
        Assert.True(later != null);
        w.Host.StepSeconds(0.6f);
        Assert.True(later == null);
    }

    [Fact]
    public void An_AllSame_object_entering_the_trigger_sends_the_character_after_the_nearest_one()
    {
        using var w = new PeopleWorld();
        var p = w.Person(PersonKind.Gangster);
        var near = new GameObject("near") { Tag = "AllSame" };
        near.Transform.Position = new Vector3(2f, 0f, 0f);
        var far = new GameObject("far") { Tag = "AllSame" };
        far.Transform.Position = new Vector3(20f, 0f, 0f);
        var finder = new GameObject("finder").AddComponent<AllSameNearObjectFindOut>();
        finder.ai_control = p;

        var stranger = new GameObject("stranger").AddComponent<BoxCollider>();
        finder.OnTriggerEnter(stranger);
        Assert.Null(p.target);
        // The far object enters, yet the near one becomes the target: entering only starts the
        // search, and distance decides it.
        finder.OnTriggerEnter(far.AddComponent<BoxCollider>());
        Assert.Same(near.Transform, p.target);
    }

    [Fact]
    public void An_animation_fired_muzzle_spawns_the_selected_effect_at_the_muzzle()
    {
        using var w = new PeopleWorld();
        var place = new GameObject("muzzle");
        place.Transform.Position = new Vector3(1f, 1.5f, 2f);
        var effects = new[] { GameObject.CreateTemplate("fx_a"), GameObject.CreateTemplate("fx_b") };
        var m = new GameObject("gun").AddComponent<muzzle_impact_all_guns_AI>();
        m.muzzleEffect = effects;
        m.muzzleEffectPlace = place;
        m.muzzleEffectSelected = 1;
        m.Shoot();
        Assert.Equal(1, place.Transform.ChildCount);
        var copy = place.Transform.GetChild(0);
        Assert.StartsWith("fx_b", copy.GameObject.Name);
        Assert.Equal(place.Transform.Position, copy.Position);
        m.muzzleEffectSelected = 5; // no such effect: nothing
        m.Shoot();
        // Index 5 lies past the two effects, so the count stays at the one copy from the first
        // shot.
        Assert.Equal(1, place.Transform.ChildCount);
    }
}
