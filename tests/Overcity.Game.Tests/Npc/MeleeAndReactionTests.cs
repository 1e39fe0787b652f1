/*
 * Checks close combat between people and the player, from the touch of a limb to the lost health
 * and the hit reaction. The strike tests place a gunman far away and set him to Wander so that he
 * does not fight by himself, then move a hand or foot onto a target and call the strike method
 * directly. Results are read from the player's health, the shared hit counter and the animators.
 * The last test leaves the gunman to his own behaviour instead.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Npc;

public class MeleeAndReactionTests
{
    [Theory]
    [InlineData(nameof(EnemySubscribe.LeftPunchHitAnim), "Hit_Front_Weak", 1)]
    [InlineData(nameof(EnemySubscribe.LeftPunchHitRoundAnim), "Hit_High_Front_Right_Medium", 2)]
    [InlineData(nameof(EnemySubscribe.MidKickLeftHitAnim), "Hit_MidLeft_Medium", 2)]
    [InlineData(nameof(EnemySubscribe.RightKickMidHitAnim), "Hit_Mid_Kick_Right_Weak", 1)]
    public void A_strike_that_reaches_the_player_plays_the_reaction_and_costs_its_damage(string strike, string reaction, int damage)
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(new Vector3(0f, 0f, 30f));
        p.ai_behaviour_action = AI_Behaviour_Actions.Wander;
        w.Step();
        // Picks the limb from the method name: MidKickLeftHitAnim gives the left foot,
        // RightKickMidHitAnim the right foot, and both punch rows, having no Kick in the name, the
        // left hand.
        var limb = strike.Contains("Kick") ? (strike.Contains("Left") ? p.Left_foot : p.Right_foot) : p.Left_hand;
        // hold the limb against the player's capsule at chest height
        limb.Position = w.Player.Transform.Position + new Vector3(0f, 1.2f, 0.35f);
        // Looked up by name, so the strike methods have to stay public and take no parameters.
        typeof(EnemySubscribe).GetMethod(strike).Invoke(p, null);
        Assert.Equal(100f - damage, w.C.player_health);
        Assert.Equal(1, Combat_counters.npcMeleeHitsOnPlayer);
        // The animator needs a step to enter the reaction state before it can be read.
        w.Step();
        Assert.True(w.C.m_Animator.GetCurrentAnimatorStateInfo(0).IsName(reaction));
    }

    [Fact]
    public void A_strike_that_touches_nothing_tagged_player_does_nothing()
    {
        using var w = new FirefightWorld(_ =>
        {
            // Carries no tag, so a strike can overlap it without counting as a hit on the player.
            var post = new GameObject("post");
            post.Transform.Position = new Vector3(5f, 1f, 5f);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 0.3f);
        });
        var p = w.Gunman(new Vector3(0f, 0f, 30f));
        p.ai_behaviour_action = AI_Behaviour_Actions.Wander;
        w.Step();
        // Inside the post, which spans 4.85 to 5.15 in depth and 0 to 2 in height.
        p.Right_hand.Position = new Vector3(5f, 1.2f, 5.1f);
        p.RightPunchHitAnim();
        Assert.NotEmpty(p.hit_front_hurt_boxes); // it did touch the post
        Assert.Equal(100f, w.C.player_health);
        Assert.Equal(0, Combat_counters.npcMeleeHitsOnPlayer);
        Assert.False(p.melee_blood != null && p.melee_blood.IsPlaying);
    }

    [Fact]
    public void Leaving_a_hit_reaction_clears_only_its_owners_bool()
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(new Vector3(0f, 0f, 30f));
        p.ai_behaviour_action = AI_Behaviour_Actions.Wander;
        w.Step();
        var person = p.m_Animator;
        var player = w.C.m_Animator;
        // each animator carries both bools; only its own plays the reaction
        person.SetBool("hit_impact", true);
        person.SetBool("player_hit_impact", true);
        player.SetBool("player_hit_impact", true);
        player.SetBool("hit_impact", true);
        w.Step(6);
        Assert.True(person.GetCurrentAnimatorStateInfo(0).IsName("Hit_Gun"));
        Assert.True(player.GetCurrentAnimatorStateInfo(0).IsName("Hit_Gun"));
        // Long enough for both reactions to end. The bool belonging to the other animator must
        // stay true, which shows that leaving the state resets one bool and not both.
        w.StepSeconds(2f);
        Assert.False(person.GetBool("hit_impact"));
        Assert.True(person.GetBool("player_hit_impact"));
        Assert.False(player.GetBool("player_hit_impact"));
        Assert.True(player.GetBool("hit_impact"));
        Assert.False(person.GetCurrentAnimatorStateInfo(0).IsName("Hit_Gun"));
        Assert.False(player.GetCurrentAnimatorStateInfo(0).IsName("Hit_Gun"));
    }

    [Fact]
    public void A_gunman_who_runs_dry_closes_in_and_strikes()
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(new Vector3(0f, 0f, 10f), 0, 0);
        // No limb is placed and no strike is called here, so walking the 10 units and landing a
        // blow must both come from the gunman's own behaviour within this time.
        w.StepSeconds(14f);
        Assert.False(p.can_shoot_short_guns);
        Assert.True(Vector3.Distance(p.Transform.Position, w.Player.Transform.Position) < 1.5f);
        Assert.True(Combat_counters.npcMeleeHitsOnPlayer > 0, "no blow landed");
        Assert.True(w.C.player_health < 100f);
    }
}
