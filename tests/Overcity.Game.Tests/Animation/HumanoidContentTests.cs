/*
 * Tests the humanoid characters from data to motion: the animation events against their table, the
 * built skeleton and its controllers, the state flow over time, the look of the sample poses, and
 * the memory cost of a steady animation. The flow tests share one pattern: spawn a character in a
 * headless host, set animator parameters, step time, then read the current state and the events
 * received. Parameters take effect when the animator next updates, so steps must come between
 * setting and checking. Some tests swap static hooks on the builder or controllers and put them
 * back in a finally block.
 */
using System.Numerics;
using System.Reflection;
using Overcity.Engine;
using Overcity.Game.Content;
using Xunit.Abstractions;
using Kind = Overcity.Game.Content.HumanoidControllers.Kind;

namespace Overcity.Game.Tests.Animation;

public class HumanoidEventTableTests
{
    /// <summary>
    /// Used to report how many table rows were checked and skipped, which a passing test would
    /// otherwise not show.
    /// </summary>
    private readonly ITestOutputHelper _out;
    public HumanoidEventTableTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Kinds other than Player and Person get the market dummy's controller, so a new kind needs
    /// its own arm here.
    /// </summary>
    private static AnimatorController For(Kind kind) => kind switch
    {
        Kind.Player => HumanoidControllers.CreatePlayer(),
        Kind.Person => HumanoidControllers.CreatePerson(),
        _ => HumanoidControllers.CreateMarketDummy(),
    };

    [Theory]
    [InlineData(Kind.Player)]
    [InlineData(Kind.Person)]
    [InlineData(Kind.MarketDummy)]
    public void Every_event_the_clips_raise_has_a_row_and_every_row_is_raised(Kind kind)
    {
        var raised = HumanoidEvents.RaisedBy(For(kind));
        // Compares both ways against the raised events: a raised event with no row is unlisted,
        // and a row nothing raises is stale. Both lists are built before the assert, so one
        // failure shows them together.
        var table = new SortedSet<string>(HumanoidEvents.Table.Where(r => r.Controller == kind).Select(r => r.Event), StringComparer.Ordinal);
        var unlisted = raised.Except(table).ToList();
        var stale = table.Except(raised).ToList();
        Assert.True(unlisted.Count == 0 && stale.Count == 0, $"raised without a row: {string.Join(", ", unlisted)}; rows never raised: {string.Join(", ", stale)}");
    }

    [Fact]
    public void The_clips_raise_the_event_names_the_game_calls()
    {
        var player = HumanoidEvents.RaisedBy(For(Kind.Player));
        var person = HumanoidEvents.RaisedBy(For(Kind.Person));
        // These names are spelled out rather than taken from the table, so renaming an event in
        // the clips and the table alike still fails here.
        foreach (var e in new[] { "Shoot_Event", "ReloadSound", "Equip_Rifles", "Equip_Pistols", "door_open_event", "door_roll_event", "out_of_car",
                     "out_car_door_close", "Super_Kick_Event", "Throw_D_ball1", "Attack2_fire_laser", "Attack_2_end", "walksound", "walksound2",
                     "walksound_withgun", "walksound_withgun2", "Jump_Start_Sound" })
            Assert.Contains(e, player);
        // Pins the number of different melee names, so dropping or adding one has to be matched
        // here.
        Assert.Equal(19, HumanoidEvents.PlayerMelee.Distinct().Count());
        foreach (var e in HumanoidEvents.PlayerMelee) Assert.Contains(e, player);
        foreach (var e in HumanoidEvents.PersonMelee.Append("GetUp_Event").Append("Shoot_Event")) Assert.Contains(e, person);
    }

    [Fact]
    public void Each_receiving_class_that_exists_has_the_method()
    {
        var asm = typeof(HumanoidBuilder).Assembly;
        int checkedRows = 0, skipped = 0;
        var missing = new List<string>();
        foreach (var row in HumanoidEvents.Table)
        {
            if (row.ReceiverClass == null) continue;
            // Looks the class up by its simple name, whatever its namespace. A class that isn't
            // found is counted as skipped and does not fail the test; a class that is found
            // without the method does.
            var type = asm.GetTypes().FirstOrDefault(t => t.Name == row.ReceiverClass);
            if (type == null) { skipped++; continue; }
            checkedRows++;
            bool found = false;
            // Climbs the base types one at a time, because reflection on a derived type does not
            // return private methods declared in its bases. A method with the event's name and at
            // most one parameter counts.
            for (var t = type; t != null && !found; t = t.BaseType)
                found = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Any(m => m.Name == row.Event && m.GetParameters().Length <= 1);
            if (!found) missing.Add($"{row.ReceiverClass}.{row.Event}");
        }
        _out.WriteLine($"event receivers checked: {checkedRows}, skipped (class not written yet): {skipped}");
        Assert.Empty(missing);
    }
}

public class HumanoidRigTests
{
    [Fact]
    public void The_rig_is_adult_sized_with_every_bone_and_parts_through_the_hooks()
    {
        var visuals = new List<(GameObject go, BodyPartShape shape, Vector3 size)>();
        var limbs = new List<(GameObject go, LimbInfo info)>();
        // the engine reset puts the hooks back, so they are swapped after the host starts
        using var host = new HeadlessHost();
        // The hooks are static, so the old ones are kept and put back in the finally block;
        // otherwise later tests would go on adding to these lists.
        var oldV = HumanoidBuilder.AttachVisual;
        var oldL = HumanoidBuilder.AttachLimb;
        HumanoidBuilder.AttachVisual = (go, shape, size, _) => visuals.Add((go, shape, size));
        HumanoidBuilder.AttachLimb = (go, info) => limbs.Add((go, info));
        try
        {
            GameObject root = null;
            host.Load(s => root = HumanoidBuilder.Build("Person", HumanoidLook.Police, HumanoidControllers.CreatePerson()));
            host.Step(1);
            var anim = root.GetComponent<Animator>();
            // LastBone is an end marker, not a bone, so the loop stops before it.
            for (var b = HumanBodyBones.Hips; b < HumanBodyBones.LastBone; b++) Assert.NotNull(anim.GetBoneTransform(b));
            Assert.Equal(HumanoidRig.ArmatureName, root.Transform.GetChild(0).Name);
            // With 0.22 added above the head bone, the bone itself must lie between 1.53 and 1.66
            // for the top to be in range.
            float top = anim.GetBoneTransform(HumanBodyBones.Head).Position.Y + 0.22f;
            Assert.InRange(top, 1.75f, 1.88f);
            Assert.InRange(HumanoidRig.StandingHeight, 1.75f, 1.88f);
            Assert.Equal(19, visuals.Count);
            Assert.All(visuals, v => Assert.True(v.size.X > 0 && v.size.Y > 0 && v.size.Z > 0));
            Assert.Equal(11, limbs.Count);
            // The first child is the armature, checked by name above. Limbs have to hang below it
            // rather than directly on the root.
            Assert.All(limbs, l => Assert.True(l.go.Transform.IsChildOf(root.Transform.GetChild(0))));
            Assert.InRange(limbs.Sum(l => l.info.Mass), 60f, 80f);
            // Exactly one limb has no joint parent: it is the one the jointed limbs lead back to.
            Assert.Single(limbs, l => l.info.JointParent == null);
        }
        finally
        {
            HumanoidBuilder.AttachVisual = oldV;
            HumanoidBuilder.AttachLimb = oldL;
        }
    }

    [Fact]
    public void Controllers_carry_the_names_the_game_uses()
    {
        var player = HumanoidControllers.CreatePlayer();
        var person = HumanoidControllers.CreatePerson();
        string[] playerBools = { "has_gun", "Have_Bullets", "Reloading", "Equip_Rifles", "Equip_Pistols", "Melee_attack", "Melee_Combo1", "Melee_Combo3",
            "Sp_Attack_1", "Sp_Attack_2", "Fly", "drive_car", "exit_car", "player_hit_impact", "Crouch", "OnGround", "GetUpFromBack", "GetUpFromBelly", "Pistol" };
        string[] personBools = { "hit_impact", "has_short_guns", "has_big_guns", "Melee_Combo4", "Sit_Idle_In_Car", "out_car", "fly_enemy", "Death", "GetUpFromBack" };
        // Checks the type as well as the name, since a parameter set with SetBool has to be
        // declared as a bool.
        foreach (var b in playerBools) Assert.Equal(AnimatorControllerParameterType.Bool, player.Parameters[player.ParameterIndex(b)].Type);
        foreach (var b in personBools) Assert.Equal(AnimatorControllerParameterType.Bool, person.Parameters[person.ParameterIndex(b)].Type);
        foreach (var f in new[] { "Forward", "Turn", "Jump", "JumpLeg" }) Assert.Equal(AnimatorControllerParameterType.Float, person.Parameters[person.ParameterIndex(f)].Type);
        Assert.Equal(AnimatorControllerParameterType.Int, person.Parameters[person.ParameterIndex("Health")].Type);
        foreach (var s in new[] { "Grounded", "GroundedWithBigGuns", "GroundedWithShortGuns", "SuperKick", "powerup", "Sp_Attack_1", "Sp_Attack_2" })
            Assert.NotNull(player.Layers[0].FindState(s));
        // Knock-outs and reactions are looked up on layer 0, where the flow tests play them by
        // name.
        foreach (var s in HumanoidClips.PersonReactions.Concat(new[] { "Back_Force_KO", "UpperKO_Flip", "Down_Back_KO", "Low_KO_Right", "Grounded" }))
            Assert.NotNull(person.Layers[0].FindState(s));
        foreach (var s in HumanoidClips.PlayerReactions) Assert.NotNull(player.Layers[0].FindState(s));
        Assert.Equal(3, player.Layers.Count);
        // A default weight of 1 lets an upper layer show at full strength without a call to raise
        // its weight first.
        Assert.Equal(1f, player.Layers[1].DefaultWeight);
        Assert.Equal(1f, person.Layers[2].DefaultWeight);
    }
}

/// <summary>Counts calls a character's animator sends, standing in for the game's receivers.</summary>
public sealed class EventCounter : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, because tests check the sequence as well as the counts. An event
    /// is recorded here when a method bears its exact name, so counting another event means adding
    /// a method.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Shoot_Event() => Calls.Add(nameof(Shoot_Event));
    public void LeftPunchHitAnim() => Calls.Add(nameof(LeftPunchHitAnim));
    public void RightPunchHitAnim() => Calls.Add(nameof(RightPunchHitAnim));
    public void GetUp_Event() => Calls.Add(nameof(GetUp_Event));
    public void walksound() => Calls.Add(nameof(walksound));
    public void walksound2() => Calls.Add(nameof(walksound2));
    public void ReloadSound() => Calls.Add(nameof(ReloadSound));
}

/// <summary>
/// Counts how often the state it is attached to is left, and clears the Reloading bool at that
/// moment. The test sets that bool to start the reload and never clears it itself, so the reset
/// here is what ends the request.
/// </summary>
public sealed class ExitRecorder : StateMachineBehaviour
{
    public int Exits;
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Exits++;
        animator.SetBool("Reloading", false); // as the player's refill does
    }
}

public class HumanoidControllerFlowTests
{
    /// <summary>
    /// Builds a character with no look and adds the event counter beside the animator. One frame is
    /// stepped so that the animator has started before a test sets parameters. The host is returned
    /// still running, and the caller must dispose it, as the tests do with a using block.
    /// </summary>
    private static (HeadlessHost host, Animator anim, EventCounter events, GameObject go) Spawn(AnimatorController c)
    {
        var host = new HeadlessHost();
        Animator anim = null;
        EventCounter ev = null;
        GameObject go = null;
        host.Load(s =>
        {
            go = HumanoidBuilder.Build("Character", null, c);
            anim = go.GetComponent<Animator>();
            ev = go.AddComponent<EventCounter>();
        });
        host.Step(1);
        return (host, anim, ev, go);
    }

    private static string State(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).Name;

    [Fact]
    public void Walking_at_forward_one_moves_at_walking_speed_with_two_footsteps_a_cycle()
    {
        var (host, anim, ev, go) = Spawn(HumanoidControllers.CreatePerson());
        using (host)
        {
            // The character moves by the clip's own root motion here, so the distance covered
            // measures the animation and not a movement script.
            anim.ApplyRootMotion = true;
            anim.SetFloat("Forward", 1f);
            var start = go.Transform.Position;
            host.StepSeconds(2.2f);
            float speed = Vector3.Distance(start, go.Transform.Position) / 2.2f;
            Assert.InRange(speed, HumanoidClips.WalkSpeed * 0.95f, HumanoidClips.WalkSpeed * 1.05f);
            Assert.Equal("Grounded", State(anim));
            // The range 2 to 2 means exactly two. With two of the other sound as well, 2.2 seconds
            // hold four footsteps.
            Assert.InRange(ev.Calls.Count(c => c == "walksound"), 2, 2);
            Assert.InRange(ev.Calls.Count(c => c == "walksound2"), 2, 2);
        }
    }

    [Fact]
    public void A_person_attack_bool_plays_the_combo_and_its_strikes_then_returns_to_grounded()
    {
        var (host, anim, ev, _) = Spawn(HumanoidControllers.CreatePerson());
        using (host)
        {
            anim.SetBool("Melee_Combo1", true);
            // Gives the blend out of Grounded a few frames, so that the combo is the current state
            // when it is read.
            host.Step(8);
            Assert.Equal("Npc_Combo1", State(anim));
            host.StepSeconds(1f);
            anim.SetBool("Melee_Combo1", false);
            host.StepSeconds(0.5f);
            // The filter drops footsteps and other events. The exact sequence shows that each
            // strike lands once, left before right, even though the bool is held for more than a
            // second.
            Assert.Equal(new[] { "LeftPunchHitAnim", "RightPunchHitAnim" }, ev.Calls.Where(c => c.EndsWith("HitAnim")));
            Assert.Equal("Grounded", State(anim));
        }
    }

    [Theory]
    [InlineData("Down_Back_KO", 0, "Down_Back_KO")]
    [InlineData("Down_Back_KO", 30, "Grounded")]
    [InlineData("Low_KO_Right", 20, "Grounded")]
    public void A_knock_out_gets_up_only_while_health_remains(string ko, int health, string endState)
    {
        var (host, anim, ev, _) = Spawn(HumanoidControllers.CreatePerson());
        using (host)
        {
            anim.Play(ko);
            // Set before a frame is stepped, so the knock-out state already sees this health when
            // it decides whether to get up.
            anim.SetInteger("Health", health);
            host.StepSeconds(5f);
            Assert.Equal(endState, State(anim));
            // The event must come once when the character rises and not at all at zero health,
            // where the knock-out state is kept.
            Assert.Equal(health > 0 ? 1 : 0, ev.Calls.Count(c => c == "GetUp_Event"));
        }
    }

    [Theory]
    [InlineData("GetUpFromBack", "GetUp_Back")]
    [InlineData("GetUpFromBelly", "GetUp_Belly")]
    public void The_ragdoll_hands_back_to_a_get_up_at_once(string boolName, string state)
    {
        var (host, anim, ev, _) = Spawn(HumanoidControllers.CreatePerson());
        using (host)
        {
            // A disabled animator does not advance, so the second spent here must not move it on
            // to another state.
            anim.Enabled = false; // ragdolled
            host.StepSeconds(1f);
            anim.Enabled = true;
            anim.SetBool(boolName, true);
            host.Step(1);
            Assert.Equal(state, State(anim));
            // No blend may be running after the single frame, so the get-up is entered by a cut
            // and not a crossfade.
            Assert.False(anim.IsInTransition(0));
            host.StepSeconds(0.55f);
            // Cleared while the get-up is still playing. It must finish all the same, return to
            // Grounded and raise its event just once.
            anim.SetBool(boolName, false);
            host.StepSeconds(2.5f);
            Assert.Equal("Grounded", State(anim));
            Assert.Single(ev.Calls, c => c == "GetUp_Event");
        }
    }

    [Fact]
    public void A_gun_bool_with_bullets_fires_at_the_guns_rate_and_the_reload_exit_runs_when_the_reload_ends()
    {
        var recorder = new ExitRecorder();
        var old = HumanoidControllers.ReloadExitBehaviour;
        // The factory is static and is called while the controller is being created, so it is
        // swapped only around CreatePlayer. The controller keeps the recorder after the old
        // factory is back.
        HumanoidControllers.ReloadExitBehaviour = () => recorder;
        AnimatorController c;
        try { c = HumanoidControllers.CreatePlayer(); }
        finally { HumanoidControllers.ReloadExitBehaviour = old; }
        var (host, anim, ev, _) = Spawn(c);
        using (host)
        {
            anim.SetBool("has_gun", true);
            anim.SetBool("Pistol", true);
            anim.SetBool("Have_Bullets", true);
            host.StepSeconds(2f);
            // Layer 0 holds the stance, layer 1 the aiming and firing, and layer 2 the reload, so
            // the three are checked separately.
            Assert.Equal("GroundedWithShortGuns", State(anim));
            Assert.Equal("Fire_Pistol", State(anim, 1));
            // 2 / 0.4 = 5 shots; one either way allows for the time taken to enter the firing
            // state.
            Assert.InRange(ev.Calls.Count(x => x == "Shoot_Event"), 4, 6); // 0.4 s a shot
            anim.SetBool("Have_Bullets", false);
            anim.SetBool("Reloading", true);
            // Out of bullets, layer 1 falls back to aiming while layer 2 plays the reload, both
            // within ten frames.
            host.Step(10);
            Assert.Equal("Aim_Pistol", State(anim, 1));
            Assert.Equal("Reload", State(anim, 2));
            host.StepSeconds(2f);
            // One exit means that the reload ran once and did not start over after the recorder
            // cleared Reloading.
            Assert.Equal(1, recorder.Exits);
            Assert.Equal("Empty", State(anim, 2));
            Assert.Single(ev.Calls, x => x == "ReloadSound");
            anim.SetBool("has_gun", false);
            anim.SetBool("Pistol", false);
            host.StepSeconds(0.5f);
            Assert.Equal("Grounded", State(anim));
            Assert.Equal("Empty", State(anim, 1));
        }
    }

    [Fact]
    public void A_seated_driver_pulled_out_stands_and_is_seated_fresh_next_time()
    {
        var (host, anim, _, _) = Spawn(HumanoidControllers.CreatePerson());
        using (host)
        {
            anim.SetBool("Sit_Idle_In_Car", true);
            host.Step(1);
            Assert.Equal("Sit_In_Car", State(anim));
            // Set while the seated bool is still true, so leaving the car has to win over sitting.
            anim.SetBool("out_car", true);
            host.StepSeconds(0.3f);
            Assert.Equal("Out_Car", State(anim));
            anim.SetBool("Sit_Idle_In_Car", false);
            host.StepSeconds(0.4f);
            Assert.Equal("Grounded", State(anim));
            anim.SetBool("Sit_Idle_In_Car", true);
            host.StepSeconds(0.5f);
            Assert.Equal("Sit_In_Car", State(anim));
            // The test never clears out_car, so the animator side must have done so; a leftover
            // true would ask for another exit from the new seat.
            Assert.False(anim.GetBool("out_car"));
        }
    }
}

public class PoseSheetTests
{
    /// <summary>
    /// Measured in the character's own space, where positive Z is forward, so its place in the
    /// line-up does not matter.
    /// </summary>
    private static Vector3 Local(GameObject root, HumanBodyBones b) =>
        root.Transform.InverseTransformPoint(root.GetComponent<Animator>().GetBoneTransform(b).Position);

    private static float WorldY(GameObject root, HumanBodyBones b) => root.GetComponent<Animator>().GetBoneTransform(b).Position.Y;

    [Fact]
    public void The_pose_sheet_lines_up_a_dozen_characters_whose_poses_read_as_named()
    {
        using var host = new HeadlessHost();
        host.Load(PoseSheetScene.Build, PoseSheetScene.Name);
        host.Step(3);
        var scene = host.Scene;
        Assert.NotNull(scene.Find("Main Camera"));
        Assert.Equal(12, PoseSheetScene.Entries.Length);
        // Throws with the missing name, so a renamed entry fails clearly instead of as a null
        // reference later on.
        GameObject G(string n) => scene.Find(n) ?? throw new Xunit.Sdk.XunitException($"missing {n}");

        var walk = G("Walk");
        // Left foot ahead together with right hand ahead shows the arms swinging opposite to the
        // legs.
        Assert.True(Local(walk, HumanBodyBones.LeftFoot).Z - Local(walk, HumanBodyBones.RightFoot).Z > 0.3f, "walk: a stride");
        Assert.True(Local(walk, HumanBodyBones.RightHand).Z - Local(walk, HumanBodyBones.LeftHand).Z > 0.1f, "walk: arms swing against the legs");

        var run = G("Run");
        // Takes the higher foot, so either leg may be the lifted one.
        Assert.True(MathF.Max(WorldY(run, HumanBodyBones.LeftFoot), WorldY(run, HumanBodyBones.RightFoot)) > 0.25f, "run: a foot lifted");

        var aim = G("Aim");
        foreach (var hand in new[] { HumanBodyBones.LeftHand, HumanBodyBones.RightHand })
        {
            Assert.True(WorldY(aim, hand) > 1.2f, "aim: hands raised");
            Assert.True(Local(aim, hand).Z > 0.3f, $"aim: hands forward {hand} {Local(aim, hand)}");
        }

        var punch = G("Punch");
        Assert.True(Local(punch, HumanBodyBones.RightHand).Z > 0.5f, "punch reaches forward");
        Assert.True(WorldY(punch, HumanBodyBones.RightHand) > 1.2f, "punch at chest height");

        var kick = G("Kick");
        Assert.True(WorldY(kick, HumanBodyBones.RightFoot) > 1.0f, "kick lifts the leg");

        var hit = G("HitReaction");
        // Forward is positive Z, so a head with a smaller Z than the hips is leaning backwards.
        Assert.True(Local(hit, HumanBodyBones.Head).Z < Local(hit, HumanBodyBones.Hips).Z, "hit: head thrown back");

        foreach (var lying in new[] { "KnockOut", "Ragdoll" })
        {
            var go = G(lying);
            Assert.True(WorldY(go, HumanBodyBones.Head) < 0.45f, $"{lying}: lying down");
            // The hips' forward axis points up when the body lies on its back. An upward part
            // above 0.5 means more than 30 degrees above the horizontal.
            Assert.True(go.GetComponent<Animator>().GetBoneTransform(HumanBodyBones.Hips).Forward.Y > 0.5f, $"{lying}: on the back");
        }

        var getUp = G("GetUp");
        Assert.InRange(WorldY(getUp, HumanBodyBones.Hips), 0.2f, 0.7f);

        var sit = G("Sit");
        Assert.InRange(WorldY(sit, HumanBodyBones.Hips), 0.4f, 0.65f);
        // The lower leg bone starts at the knee, so its position stands for the knee.
        Assert.True(Local(sit, HumanBodyBones.LeftLowerLeg).Z > 0.3f, "sit: knees forward");

        var fly = G("Fly");
        float headY = WorldY(fly, HumanBodyBones.Head), footY = WorldY(fly, HumanBodyBones.LeftFoot);
        Assert.True(MathF.Abs(headY - footY) < 0.5f, "fly: horizontal");
        var flyHead = fly.GetComponent<Animator>().GetBoneTransform(HumanBodyBones.Head).Position;
        var flyFoot = fly.GetComponent<Animator>().GetBoneTransform(HumanBodyBones.LeftFoot).Position;
        // With less than 0.5 of height between head and foot and more than 1.2 along the ground,
        // the body's slope stays below about 23 degrees. A curled-up pose could pass the height
        // check but not this one.
        Assert.True(Vector2.Distance(new Vector2(flyHead.X, flyHead.Z), new Vector2(flyFoot.X, flyFoot.Z)) > 1.2f, "fly: stretched out");

        var jump = G("Jump");
        Assert.True(WorldY(jump, HumanBodyBones.LeftHand) > WorldY(jump, HumanBodyBones.Head), "jump: arms thrown up");

        // frozen: a second later nothing has moved
        var before = WorldY(kick, HumanBodyBones.RightFoot);
        host.StepSeconds(1f);
        // Compared without a tolerance, so even a slight drift of the kicking foot fails.
        Assert.Equal(before, WorldY(kick, HumanBodyBones.RightFoot));
    }
}

/// <summary>
/// Receives the walking and firing events of the allocation test. It counts in plain ints because a
/// growing list, as in EventCounter, would allocate inside the measured loop.
/// </summary>
public sealed class ShotCounter : Behaviour
{
    public int Shots, Steps;
    public void Shoot_Event() => Shots++;
    public void walksound_withgun() => Steps++;
}

public class HumanoidAllocationTests
{
    [Fact]
    public void Steady_animation_of_a_walking_aiming_player_does_not_allocate()
    {
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s =>
        {
            var go = HumanoidBuilder.Build("Player", HumanoidLook.Player, HumanoidControllers.CreatePlayer());
            go.AddComponent<ShotCounter>();
            anim = go.GetComponent<Animator>();
        });
        anim.SetFloat("Forward", 1.3f);
        anim.SetBool("has_gun", true);
        anim.SetBool("AK47", true);
        anim.SetBool("Have_Bullets", true);
        // Warms up first, so that one-time costs such as compiling methods and entering the states
        // fall outside the measurement.
        host.StepSeconds(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // The damped overload is called on each pass, so its cost is part of the measurement.
            anim.SetFloat("Forward", 1.3f, 0.1f, 1f / 60f);
            // Updates the animator directly instead of stepping the host, which keeps the rest of
            // the frame's work out of the count.
            anim.Update(1f / 60f);
        }
        // The counter covers this thread alone. The division is in whole numbers, so a total of
        // 240 bytes reads as 2 a frame and a total below 120 reads as 0.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.True(perFrame == 0, $"{perFrame} bytes a frame");
        // Shows that the gun really fired during the warm-up second and the two measured ones, so
        // a result of zero bytes does not come from an idle animator.
        Assert.True(anim.GetComponent<ShotCounter>().Shots > 10);
    }
}
