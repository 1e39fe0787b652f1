using System.Numerics;
using Overcity.Engine;
using static Overcity.Game.Tests.Player.FightFixtures;

namespace Overcity.Game.Tests.Player;

public class MeleeTests
{
    /// <summary>The full player, started and held still (a person standing at its fist must not shove it away).</summary>
    private static PlayerWorld Started()
    {
        var w = new PlayerWorld();
        w.Step(2);
        w.C.rb.IsKinematic = true;
        return w;
    }

    /// <summary>
    /// Taken before and after a blow, this count shows whether the blow started a sound.
    /// </summary>
    private static int Voices(PlayerWorld w) => w.PlayerObject.Scene.GetSystem<AudioSystem>().VoiceCount;

    [Theory]
    [InlineData("LeftPunchHitAnim")]
    [InlineData("RightPunchHitAnim")]
    [InlineData("Superpunch_Right")]
    [InlineData("RightKickDownHitAnim")]
    public void A_blow_that_finds_nobody_does_nothing_not_even_a_sound(string blow)
    {
        using var w = Started();
        var far = Person(new Vector3(0f, 0f, 20f));
        w.Step();
        int voices = Voices(w);
        w.C.SendMessage(blow);
        Assert.Equal(voices, Voices(w));
        Assert.Equal(100, far.health);
        Assert.Equal(0, Combat_counters.playerMeleeHits);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.C.fighting_fantasy);
    }

    /// <summary>
    /// Damage repeats for each capsule: a blow of 10 leaves 90 with one and 80 with two, and the
    /// overhand's 15 leaves 70 with two.
    /// </summary>
    [Theory]
    [InlineData("RightPunchHitAnim", 1, 90)]
    [InlineData("RightPunchHitAnim", 2, 80)]
    [InlineData("Right_Punch_Overhand", 2, 70)]
    [InlineData("Hit_Rabbit_Punch_Left", 2, 80)]
    public void Every_collider_of_a_person_in_the_sphere_is_one_more_hit(string blow, int capsules, int left)
    {
        using var w = Started();
        // Only hands are told apart here: any limb but the left hand falls to the right hand, so a
        // kick added to the cases would need its foot chosen as well.
        var limb = Player_Tps_Controller.melee_blow_named(blow).limb == Player_Tps_Controller.Melee_limb.left_hand ? w.C.Left_hand : w.C.Right_hand;
        var person = Person(Under(limb), capsules: capsules);
        w.Step();
        w.C.SendMessage(blow);
        Assert.Equal(left, person.health);
        Assert.Equal(capsules, Combat_counters.playerMeleeHits);
        Assert.Equal(0, Combat_counters.playerKills);
    }

    [Fact]
    public void The_first_left_punch_downs_people_within_8_m_and_a_car_ends_it()
    {
        using var w = Started();
        var hand = Under(w.C.Left_hand);
        // The three stand at 4, 7.6 and 8.6 m. With a capsule radius of 0.3 m, the last one's
        // nearest side is still 8.3 m away, outside the reach.
        var near = Person(hand + new Vector3(0f, 0f, 4f));
        var edge = Person(hand + new Vector3(7.6f, 0f, 0f));
        var beyond = Person(hand + new Vector3(-8.6f, 0f, 0f));
        w.Step();
        w.C.LeftPunchHitAnim();
        Assert.True(near.health <= 0);
        Assert.True(edge.health <= 0);
        Assert.Equal(100, beyond.health);
        Assert.Equal(2, Combat_counters.playerKills);
    }

    [Fact]
    public void The_first_left_punch_flings_and_damages_the_first_car_and_leaves_the_people_after_it()
    {
        using var w = Started();
        var hand = Under(w.C.Left_hand);
        // The car is 5 m from the hand and the person about 4.2 m, so the person is not spared by
        // distance: the car was made first and is met first.
        var car = Car(hand + new Vector3(3f, 0f, 4f), health: 150f);
        var person = Person(hand + new Vector3(-3f, 0f, 3f));
        // Turned by 90 degrees beforehand, so a heading near zero after the blow proves that the
        // blow set it.
        car.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        w.Step();
        w.C.LeftPunchHitAnim();
        // From 150 to -50: the blow takes 200, and car health may go below zero.
        Assert.Equal(-50f, car.Car_health);
        Assert.Equal(100, person.health); // made after the car: the car ended the blow
        // the car is tipped almost level: its angles are times the frame time
        Assert.InRange(Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Y), -3f, 3f);
        // The push shows up as velocity only after a physics step, so one frame runs before it is
        // measured.
        w.Step();
        var away = Vector3.Normalize(car.Transform.Position - w.PlayerObject.Transform.Position);
        Assert.True(Vector3.Dot(car.GetComponent<Rigidbody>().Velocity, away) > 0.1f, "v " + car.GetComponent<Rigidbody>().Velocity + " away " + away);
    }

    [Fact]
    public void A_car_without_a_body_ends_the_first_left_punch_untouched()
    {
        using var w = Started();
        var hand = Under(w.C.Left_hand);
        // Without a rigidbody the car takes no damage, but it still ends the blow before the
        // person made after it is reached.
        var car = Car(hand + new Vector3(3f, 0f, 4f), body: false);
        var person = Person(hand + new Vector3(-3f, 0f, 3f));
        w.Step();
        w.C.LeftPunchHitAnim();
        Assert.Equal(100f, car.Car_health);
        Assert.Equal(100, person.health);
    }

    /// <summary>
    /// 21 is the lowest whole health above the limit of 20. Each case must end at exactly 0, so the
    /// blow sets health and does not subtract a fixed amount.
    /// </summary>
    [Theory]
    [InlineData("Superpunch_Right", 100)]
    [InlineData("Mid_kickRound_left", 60)]
    [InlineData("Hit_Right_Kick_Uppercut", 21)]
    public void A_finishing_blow_kills_a_person_above_20_health_with_slow_motion_and_a_push(string blow, int health)
    {
        using var w = Started();
        var limb = blow == "Mid_kickRound_left" ? w.C.Left_foot : blow == "Superpunch_Right" ? w.C.Right_hand : w.C.Right_foot;
        var person = Person(Under(limb), health);
        var capsule = person.GetComponent<CapsuleCollider>();
        w.Step();
        w.C.SendMessage(blow);
        Assert.Equal(0, person.health);
        Assert.False(capsule.Enabled);
        Assert.True(w.C.fighting_fantasy);
        Assert.Equal(0.1f, Time.TimeScale);
        Assert.Equal(1, Combat_counters.playerKills);
        Assert.Equal(1, Combat_counters.playerMeleeHits);

        // a tenth of a game second is a real second at a tenth of the speed; then the push ends a game second later
        w.Step(70);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 5);
        w.Step(70);
        Assert.False(w.C.fighting_fantasy);
    }

    [Theory]
    [InlineData("RightKickDownHitAnim")]
    [InlineData("RightKickLowRoundHitAnim")]
    public void A_knock_down_leaves_a_living_person_with_the_capsule_off_and_no_push(string blow)
    {
        using var w = Started();
        var person = Person(Under(w.C.Right_foot));
        var capsule = person.GetComponent<CapsuleCollider>();
        w.Step();
        w.C.SendMessage(blow);
        // 100 - 20 = 80: the person lives although the capsule is off, which a kill also does, so
        // the capsule alone does not tell the two apart.
        Assert.Equal(80, person.health);
        Assert.False(capsule.Enabled);
        Assert.False(w.C.fighting_fantasy);
        Assert.Equal(0.1f, Time.TimeScale);
    }

    [Fact]
    public void The_melee_target_is_the_nearest_living_person_in_front_within_reach()
    {
        using var w = Started();
        var forward = w.PlayerObject.Transform.Forward;
        var right = w.PlayerObject.Transform.Right;
        // The player stands at the origin, so these offsets are distances from it. The two closest
        // people, at 1.2 and 1.5 m, are ruled out by being dead and behind, which leaves the one
        // at about 2.55 m.
        Person(-forward * 1.5f);                               // behind
        var dead = Person(forward * 1.2f, health: 0);          // nearest, but dead
        var near = Person(forward * 2.5f + right * 0.5f);      // in front
        Person(forward * 3.5f);                                // farther
        Person(forward * 6f);                                  // out of reach
        w.Step();
        w.C.choose_melee_target();
        Assert.Same(near.Transform, Player_Tps_Controller.nearest_enemy_target_melee);
        Assert.Equal(Vector3.Distance(near.Transform.Position, Vector3.Zero), w.C.distance_near_enemy_melee, 3);

        // a target that dies is replaced by the next one in front
        near.health = 0;
        w.C.choose_melee_target();
        Assert.NotSame(near.Transform, Player_Tps_Controller.nearest_enemy_target_melee);
        Assert.NotSame(dead.Transform, Player_Tps_Controller.nearest_enemy_target_melee);
        // The person 3.5 m ahead is still alive and in reach, so the choice must not come back
        // empty.
        Assert.NotNull(Player_Tps_Controller.nearest_enemy_target_melee);
    }

    [Fact]
    public void Holding_the_attack_unarmed_picks_the_target_turns_to_it_and_the_release_clears_it()
    {
        using var w = Started();
        var person = Person(new Vector3(1.5f, 0f, 2f));
        w.Step();
        w.Input.Action = true;
        w.Step(10);
        Assert.Same(person.Transform, Player_Tps_Controller.nearest_enemy_target_melee);
        var to = person.Transform.Position - w.PlayerObject.Transform.Position;
        // Height is dropped because the player turns only about the upright axis; 0.99 allows
        // about 8 degrees of error.
        to.Y = 0f;
        to = Vector3.Normalize(to);
        Assert.True(Vector3.Dot(w.PlayerObject.Transform.Forward, to) > 0.99f);

        w.Input.Action = false;
        w.Step(2);
        Assert.Null(Player_Tps_Controller.nearest_enemy_target_melee);
        // With no target the distance is infinite, so any real distance compares as nearer.
        Assert.Equal(float.PositiveInfinity, w.C.distance_near_enemy_melee);
    }

    [Fact]
    public void A_swing_pulls_the_player_toward_a_target_farther_than_1_1_m()
    {
        using var w = Started();
        var person = Person(new Vector3(0f, 0f, 3f));
        w.Step();
        // Set by hand, so the pull is tested apart from the choice of target.
        Player_Tps_Controller.nearest_enemy_target_melee = person.Transform;
        var before = w.PlayerObject.Transform.Position;
        w.C.Right_Punch_Sound_Effect();
        float moved = Vector3.Distance(before, w.PlayerObject.Transform.Position);
        // The pull is 50 m/s for a single frame, about 0.83 m at 60 frames a second.
        Assert.Equal(50f * Time.DeltaTime, moved, 3);

        // Now 1 m from the target, inside the 1.1 m limit, so the same swing must not move the
        // player at all.
        w.PlayerObject.Transform.Position = new Vector3(0f, 0f, 2f);
        w.C.Right_Punch_Sound_Effect();
        Assert.Equal(new Vector3(0f, 0f, 2f), w.PlayerObject.Transform.Position);
    }

    [Fact]
    public void Each_blow_event_has_one_table_row()
    {
        var names = Player_Tps_Controller.melee_blows.Select(b => b.name).ToArray();
        Assert.Equal(15, names.Distinct().Count());
        // Blows are called by name and without arguments, so each row needs a public method of
        // that name that takes no parameters.
        foreach (var name in names)
            Assert.NotNull(typeof(Player_Tps_Controller).GetMethod(name, Type.EmptyTypes));
    }
}
