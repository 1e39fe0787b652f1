/*
 * Assembles the animator state graphs for three kinds of humanoid, the player, people and a market
 * dummy, as data that the game then drives by writing parameters. `Create` declares the
 * parameters, lays out movement, reactions and car states on the base layer, hands its ground
 * states to the attack builder for the kind, and lets `BuildGunLayers` add the two upper-body
 * layers. Clips come from `HumanoidClips` by name, and a missing one stops the build. The two
 * behaviour factories are shared static fields read during each build, so replacing one affects
 * only controllers created afterwards.
 */
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>A gun as the animators see it: its object name (also its animator bool), its class and its rate of fire.</summary>
public sealed record HumanoidGun(string Name, bool LongGun, float FireInterval);

/// <summary>Sets bools false when a state is entered (a seated driver starts with no stale "out_car").</summary>
public sealed class ClearBoolsOnEnter : StateMachineBehaviour
{
    /// <summary>
    /// The array is kept, not copied, so a caller that passes its own array must not change it
    /// later.
    /// </summary>
    private readonly string[] _names;
    public ClearBoolsOnEnter(params string[] names) => _names = names;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        foreach (var n in _names) animator.SetBool(n, false);
    }
}

/// <summary>
/// The animator controllers of the player, of people and of the market's combo dummy. Layer 0 is the
/// body; layer 1 "Guns" (upper body) aims and fires; layer 2 "Actions" (upper body) reloads and draws.
/// The game writes the weights of layers 1 and 2 (both start at 1). Parameter and state names are the
/// ones the game code uses verbatim.
/// </summary>
public static class HumanoidControllers
{
    public const string Grounded = "Grounded";
    public const string GroundedWithBigGuns = "GroundedWithBigGuns";
    public const string GroundedWithShortGuns = "GroundedWithShortGuns";

    /// <summary>The guns the default content knows; gun objects carry these names.</summary>
    public static readonly HumanoidGun[] DefaultGuns =
    {
        new("Pistol", false, 0.4f),
        new("Revolver", false, 0.6f),
        new("Uzi", false, 0.12f),
        new("Shotgun", true, 0.8f),
        new("AK47", true, 0.13f),
        new("M4", true, 0.11f),
        new("Sniper", true, 1.2f),
    };

    /// <summary>
    /// Behaviours the game defines for reload states and hit-reaction states, found by class name in
    /// the game assembly ("reloading_Exit_Behaviour", "hit_reaction_end_behavior"). Until those classes
    /// exist the states simply carry none. Replace the factories to wire others.
    /// </summary>
    public static Func<StateMachineBehaviour> ReloadExitBehaviour = DefaultReloadExit;
    /// <summary>
    /// Like the reload factory, this may be null or return null; `Create` then leaves the states
    /// without a behaviour.
    /// </summary>
    public static Func<StateMachineBehaviour> HitReactionEndBehaviour = DefaultHitReactionEnd;

    internal static StateMachineBehaviour DefaultReloadExit() => MakeGameBehaviour("reloading_Exit_Behaviour");
    internal static StateMachineBehaviour DefaultHitReactionEnd() => MakeGameBehaviour("hit_reaction_end_behavior");

    /// <summary>
    /// Matches the simple class name only, ignoring the namespace, and takes the first concrete
    /// `StateMachineBehaviour` found. Null means no match. The class needs a public parameterless
    /// constructor, otherwise `Activator.CreateInstance` throws and the controller is not built.
    /// </summary>
    internal static StateMachineBehaviour MakeGameBehaviour(string className)
    {
        var type = typeof(HumanoidControllers).Assembly.GetTypes()
            .FirstOrDefault(t => t.Name == className && typeof(StateMachineBehaviour).IsAssignableFrom(t) && !t.IsAbstract);
        return type == null ? null : (StateMachineBehaviour)Activator.CreateInstance(type);
    }

    /// <summary>
    /// `MarketDummy` shares the player's base layer except for its attacks, and gets no draw states
    /// on the "Actions" layer.
    /// </summary>
    public enum Kind { Player, Person, MarketDummy }

    /// <summary>
    /// Null selects `DefaultGuns`, whereas an empty list is kept and gives a controller without gun
    /// parameters or aim and fire states.
    /// </summary>
    public static AnimatorController CreatePlayer(IReadOnlyList<HumanoidGun> guns = null) => Create(Kind.Player, guns ?? DefaultGuns);
    public static AnimatorController CreatePerson(IReadOnlyList<HumanoidGun> guns = null) => Create(Kind.Person, guns ?? DefaultGuns);
    /// <summary>
    /// With no guns, the two gun stances still exist but no transition leads into them.
    /// </summary>
    public static AnimatorController CreateMarketDummy() => Create(Kind.MarketDummy, Array.Empty<HumanoidGun>());

    /// <summary>
    /// Fails during the build with the clip's name, so a misspelt name cannot leave a state
    /// silently empty.
    /// </summary>
    private static AnimationClip C(string name) => HumanoidClips.Get(name) ?? throw new InvalidOperationException($"no clip '{name}'");

    /// <summary>
    /// The suffix selects the clip set: "_LongGun" gives Idle_LongGun at 0, Walk_LongGun at 1 and
    /// Run_LongGun at 2. A "Forward" of 1.5 therefore lies midway between walk and run.
    /// </summary>
    private static BlendTree Locomotion(string name, string suffix) =>
        new BlendTree(name, "Forward").Add(C("Idle" + suffix), 0f).Add(C("Walk" + suffix), 1f).Add(C("Run" + suffix), 2f);

    /// <summary>
    /// `guns` must not be null here; only the wrappers substitute a default. Each gun's name
    /// becomes a bool parameter and part of two state names, so it must not clash with the fixed
    /// parameters below.
    /// </summary>
    public static AnimatorController Create(Kind kind, IReadOnlyList<HumanoidGun> guns)
    {
        // True for the market dummy as well, unlike the variable of the same name in
        // `BuildGunLayers`.
        bool player = kind != Kind.Person;
        var c = new AnimatorController(kind switch { Kind.Player => "Player", Kind.Person => "Person", _ => "MarketDummy" });

        // parameters the motors and controllers write
        c.AddFloat("Forward").AddFloat("Turn").AddFloat("Jump").AddFloat("JumpLeg");
        // "OnGround" starts true because the ground states leave for Jump or Airborne as soon as
        // it is false.
        c.AddBool("Crouch").AddBool("OnGround", true);
        c.AddBool("has_gun").AddBool("Have_Bullets").AddBool("Reloading").AddBool("Equip_Rifles").AddBool("Equip_Pistols");
        c.AddBool("has_short_guns").AddBool("has_big_guns");
        c.AddBool("Melee_attack");
        for (int i = 1; i <= 4; i++) c.AddBool("Melee_Combo" + i);
        c.AddBool("Sp_Attack_1").AddBool("Sp_Attack_2").AddBool("Fly").AddBool("fly_enemy");
        // "Health" starts above 0 so that a knock-out can lead to getting up before the game has
        // written a value.
        c.AddBool("hit_impact").AddBool("player_hit_impact").AddBool("Death").AddInt("Health", 100);
        c.AddBool("GetUpFromBack").AddBool("GetUpFromBelly");
        c.AddBool("drive_car").AddBool("exit_car").AddBool("Sit_Idle_In_Car").AddBool("out_car");
        c.AddBool("Combo1").AddBool("Combo2").AddBool("Combo3");
        foreach (var g in guns) c.AddBool(g.Name);

        var baseLayer = c.AddLayer("Base Layer");
        var grounded = baseLayer.AddState(Grounded, Locomotion("Locomotion", ""));
        var shortGuns = baseLayer.AddState(GroundedWithShortGuns, Locomotion("Locomotion_ShortGun", "_ShortGun"));
        var bigGuns = baseLayer.AddState(GroundedWithBigGuns, Locomotion("Locomotion_LongGun", "_LongGun"));
        var groundStates = new[] { grounded, shortGuns, bigGuns };
        var crouch = baseLayer.AddState("Crouching", new BlendTree("Crouch", "Forward").Add(C("Crouch_Idle"), 0f).Add(C("Crouch_Walk"), 1f));
        var jump = baseLayer.AddState("Jump", C("Jump"));
        var airborne = baseLayer.AddState("Airborne", C("Fall"));
        var fly = baseLayer.AddState("Fly", new BlendTree("Flight", "Forward").Add(C("Fly_Hover"), 0f).Add(C("Fly_Forward"), 1f));

        // gun-holding locomotion
        if (player)
        {
            // The player's stance needs both "has_gun" and the gun's own bool: with AK47 set it
            // goes to the big-gun stance, with Pistol to the short-gun one. The way back tests
            // "has_gun" alone, and no transition joins the two stances directly.
            foreach (var g in guns)
                grounded.AddTransition(g.LongGun ? bigGuns : shortGuns).When("has_gun", true).When(g.Name, true).Blend(0.15f);
            shortGuns.AddTransition(grounded).When("has_gun", false).Blend(0.2f);
            bigGuns.AddTransition(grounded).When("has_gun", false).Blend(0.2f);
        }
        else
        {
            // People choose the stance by class bools instead of by gun name, so whoever drives
            // them must set these as well as the gun's bool.
            grounded.AddTransition(shortGuns).When("has_short_guns", true).Blend(0.15f);
            grounded.AddTransition(bigGuns).When("has_big_guns", true).Blend(0.15f);
            shortGuns.AddTransition(grounded).When("has_short_guns", false).Blend(0.2f);
            bigGuns.AddTransition(grounded).When("has_big_guns", false).Blend(0.2f);
        }

        // air
        foreach (var g in groundStates)
        {
            // A jump meets the conditions of both transitions, so the narrower one is added ahead
            // of the plain fall. With "OnGround" false, a "Jump" of 0 leads only to Airborne.
            g.AddTransition(jump).When("OnGround", false).WhenGreater("Jump", 0.5f).Blend(0.05f);
            g.AddTransition(airborne).When("OnGround", false).Blend(0.2f);
        }
        // Landing leads to Grounded even for someone armed; the stance transitions above then
        // apply again.
        jump.AddTransition(grounded).When("OnGround", true).Blend(0.1f);
        // Still off the ground when the jump clip has played through, the body changes to falling.
        jump.AddTransition(airborne).AtExitTime(1f).Blend(0.2f);
        airborne.AddTransition(grounded).When("OnGround", true).Blend(0.1f);
        // Crouching is entered from Grounded only, not from the gun stances.
        grounded.AddTransition(crouch).When("Crouch", true).Blend(0.2f);
        crouch.AddTransition(grounded).When("Crouch", false).Blend(0.2f);

        // People fly on a different bool from the player and the dummy, so setting "Fly" on a
        // person has no effect in this graph.
        string flyBool = player ? "Fly" : "fly_enemy";
        foreach (var s in new[] { grounded, shortGuns, bigGuns, airborne, jump })
            s.AddTransition(fly).When(flyBool, true).Blend(0.3f);
        fly.AddTransition(grounded).When(flyBool, false).Blend(0.3f);

        // Called once per controller, and the single instance is attached to all reaction states
        // below. Any fields it holds are shared between those states.
        var hitEnd = HitReactionEndBehaviour?.Invoke();
        void Reacts(AnimatorState s) { if (hitEnd != null) s.AddBehaviour(hitEnd); }

        if (kind == Kind.Person) BuildPersonAttacks(baseLayer, grounded, groundStates);
        else BuildPlayerAttacks(baseLayer, kind, grounded, fly, groundStates);

        // hit reactions: played by name by strikes, or from the gun-hit bool
        var reactionNames = kind == Kind.Person ? HumanoidClips.PersonReactions : HumanoidClips.PlayerReactions;
        // Each kind receives both reaction sets, so a strike can play any of them by name on
        // anyone. `Distinct` keeps a name found in both sets from being added as a second state.
        foreach (var name in reactionNames.Concat(kind == Kind.Person ? HumanoidClips.PlayerReactions : HumanoidClips.PersonReactions).Distinct())
        {
            var r = baseLayer.AddState(name, C(name));
            Reacts(r);
            r.AddExitTransition(grounded, 1f, 0.15f);
        }
        var gunHit = baseLayer.AddState("Hit_Gun", C("Hit_Gun"));
        Reacts(gunHit);
        gunHit.AddExitTransition(grounded, 1f, 0.1f);
        string hitBool = player ? "player_hit_impact" : "hit_impact";
        // A gun hit interrupts only the three ground stances through this bool.
        foreach (var g in groundStates) g.AddTransition(gunHit).When(hitBool, true).Blend(0.05f);

        // knock-outs lie still; alive ("Health" above 0) they get up
        var getUpBack = baseLayer.AddState("GetUp_Back", C("GetUp_Back"));
        var getUpBelly = baseLayer.AddState("GetUp_Belly", C("GetUp_Belly"));
        getUpBack.AddExitTransition(grounded, 1f, 0.2f);
        getUpBelly.AddExitTransition(grounded, 1f, 0.2f);
        foreach (var (name, onBack) in HumanoidClips.KnockOuts)
        {
            var ko = baseLayer.AddState(name, C(name));
            // The exit time of 1.4 clip lengths keeps the body down after the fall has finished: a
            // 2 second clip gives 2.8 seconds. The comparison is strict, so at "Health" 0 it stays
            // down.
            ko.AddTransition(onBack ? getUpBack : getUpBelly).AtExitTime(1.4f).WhenGreater("Health", 0f).Blend(0.2f);
        }
        // the ragdoll hands back to these at once; its own blend covers the jump
        baseLayer.AddAnyStateTransition(getUpBack).When("GetUpFromBack", true).Blend(0f);
        baseLayer.AddAnyStateTransition(getUpBelly).When("GetUpFromBelly", true).Blend(0f);
        var death = baseLayer.AddState("Death", C("Death"));
        // Death has no transition of its own leading out, so the body stays there until an
        // any-state transition or a direct play call moves it.
        baseLayer.AddAnyStateTransition(death).When("Death", true).Blend(0.1f);

        // cars
        var sit = baseLayer.AddState("Sit_In_Car", C("Sit_In_Car"));
        if (player)
        {
            var enter = baseLayer.AddState("Enter_Car", C("Enter_Car"));
            var exit = baseLayer.AddState("Exit_Car", C("Exit_Car"));
            foreach (var g in groundStates) g.AddTransition(enter).When("drive_car", true).Blend(0.15f);
            enter.AddTransition(sit).AtExitTime(1f).Blend(0.1f);
            // Lets the driver turn back while still getting in, without reaching the seat first.
            enter.AddTransition(exit).When("exit_car", true).Blend(0.1f);
            sit.AddTransition(exit).When("exit_car", true).Blend(0.1f);
            // Both bools must be false, which puts the player straight back on foot. While
            // "exit_car" is true, the way out is through the Exit_Car clip.
            sit.AddTransition(grounded).When("drive_car", false).When("exit_car", false).Blend(0.2f);
            exit.AddTransition(grounded).AtExitTime(1f).Blend(0.2f);
        }
        else
        {
            var outCar = baseLayer.AddState("Out_Car", C("Out_Car"));
            // Without this, an "out_car" left over from an earlier ride would meet the condition
            // for leaving as soon as the person sat down.
            sit.AddBehaviour(new ClearBoolsOnEnter("out_car"));
            // No blend: people appear seated at once, as they have no entering clip.
            foreach (var g in groundStates) g.AddTransition(sit).When("Sit_Idle_In_Car", true).Blend(0f);
            sit.AddTransition(outCar).When("out_car", true).Blend(0.15f);
            sit.AddTransition(grounded).When("Sit_Idle_In_Car", false).Blend(0.2f);
            // Waits for the bool, not for the end of the clip, so the game must clear
            // "Sit_Idle_In_Car" to release the person.
            outCar.AddTransition(grounded).When("Sit_Idle_In_Car", false).Blend(0.2f);
        }

        // Comes after the base layer so that "Guns" and "Actions" get indices 1 and 2, by which
        // the game sets their weights.
        BuildGunLayers(c, kind, guns);
        return c;
    }

    /// <summary>
    /// The order is the order of play, and each name serves as both state and clip. The two chains
    /// share no name, since their states go on the same layer. The dummy also picks blows by index,
    /// so reordering changes what it shows.
    /// </summary>
    private static readonly string[] ChainA = { "Punch_Left", "Punch_Right", "Punch_Left_Round", "Punch_Right_Overhand", "Kick_Left_Mid", "Kick_Right_Mid", "Superpunch" };
    // the finishing uppercut kick comes fourth: three blows leave a fresh person at 55, so the first
    // combo ends in its finisher rather than in two knock-downs on someone already lying there
    private static readonly string[] ChainB = { "Rabbit_Punch_Left", "Rabbit_Punch_Right", "Kick_Left_Mid_Combo", "Kick_Right_Uppercut", "Kick_Right_Upper", "Kick_Right_Down", "Kick_Right_Low_Round", "Kick_Left_Round" };

    /// <summary>The player's combos: while the attack bool stays set each blow leads to the next, looping.</summary>
    private static void BuildPlayerAttacks(AnimatorControllerLayer layer, Kind kind, AnimatorState grounded, AnimatorState fly, AnimatorState[] groundStates)
    {
        AnimatorState[] Chain(string[] names, string boolName)
        {
            // All states must exist before linking, because each one points to its successor and
            // the last to the first.
            var states = names.Select(n => layer.AddState(n, C(n))).ToArray();
            for (int i = 0; i < states.Length; i++)
            {
                // The modulo closes the loop: with seven blows, index 6 leads to (6 + 1) % 7 = 0.
                // At 0.85 this comes before the return to Grounded at 1, so a bool still set
                // continues the combo. A null name leaves the blows unlinked.
                if (boolName != null) states[i].AddTransition(states[(i + 1) % states.Length]).AtExitTime(0.85f).When(boolName, true).Blend(0.1f);
                states[i].AddExitTransition(grounded, 1f, 0.2f);
            }
            return states;
        }

        // The player can attack on foot or in flight, but not from the gun stances. Attacks begun
        // in flight also end in Grounded, from where "Fly", if still set, leads back up.
        var entries = new[] { grounded, fly };
        if (kind == Kind.MarketDummy)
        {
            // Unlinked chains make the dummy show one blow per bool and then return: `b[0]` is
            // Rabbit_Punch_Left, `a[2]` Punch_Left_Round and `b[4]` Kick_Right_Upper.
            var a = Chain(ChainA, null);
            var b = Chain(ChainB, null);
            grounded.AddTransition(b[0]).When("Combo1", true).Blend(0.1f);
            grounded.AddTransition(a[2]).When("Combo2", true).Blend(0.1f);
            grounded.AddTransition(b[4]).When("Combo3", true).Blend(0.1f);
            return;
        }
        var chainA = Chain(ChainA, "Melee_attack");
        var chainB = Chain(ChainB, "Melee_Combo3");
        var sp1 = layer.AddState("Sp_Attack_1", C("Sp_Attack_1"));
        var sp2 = layer.AddState("Sp_Attack_2", C("Sp_Attack_2"));
        foreach (var e in entries)
        {
            e.AddTransition(chainB[0]).When("Melee_Combo3", true).Blend(0.1f);
            e.AddTransition(chainA[0]).When("Melee_attack", true).Blend(0.1f);
            e.AddTransition(sp1).When("Sp_Attack_1", true).Blend(0.1f);
            e.AddTransition(sp2).When("Sp_Attack_2", true).Blend(0.1f);
        }
        // Special attacks last until their bool is cleared, regardless of clip length.
        sp1.AddTransition(grounded).When("Sp_Attack_1", false).Blend(0.2f);
        sp2.AddTransition(grounded).When("Sp_Attack_2", false).Blend(0.2f);

        // No transition leads into SuperKick or powerup, so they must be played by name; both
        // return by themselves when the clip ends.
        var superKick = layer.AddState("SuperKick", C("SuperKick"));
        superKick.AddExitTransition(grounded, 1f, 0.2f);
        var powerup = layer.AddState("powerup", C("powerup"));
        powerup.AddExitTransition(grounded, 1f, 0.25f);
    }

    /// <summary>
    /// People's attacks are single clips, one for each of "Melee_Combo1" to "Melee_Combo4", with no
    /// links between them. They start from all three ground stances, so an armed person can strike
    /// too, and a bool still set at the end can start the attack again.
    /// </summary>
    private static void BuildPersonAttacks(AnimatorControllerLayer layer, AnimatorState grounded, AnimatorState[] groundStates)
    {
        for (int i = 1; i <= 4; i++)
        {
            var attack = layer.AddState("Npc_Combo" + i, C("Npc_Combo" + i));
            foreach (var g in groundStates) g.AddTransition(attack).When("Melee_Combo" + i, true).Blend(0.1f);
            attack.AddExitTransition(grounded, 1f, 0.2f);
        }
    }

    private static void BuildGunLayers(AnimatorController c, Kind kind, IReadOnlyList<HumanoidGun> guns)
    {
        // Narrower than in `Create`: the dummy counts as not the player here.
        bool player = kind == Kind.Player;
        var gunsLayer = c.AddLayer("Guns", 1f, AvatarMask.UpperBody());
        var emptyGuns = gunsLayer.AddState("Empty");
        foreach (var g in guns)
        {
            var aim = gunsLayer.AddState("Aim_" + g.Name, C(g.LongGun ? "Aim_Long" : "Aim_Short"));
            // Aim clips are shared by gun class, but each gun gets its own fire clip, built from
            // its firing interval.
            var fire = gunsLayer.AddState("Fire_" + g.Name, HumanoidClips.FireClip("Fire_" + g.Name, g.LongGun, g.FireInterval, player));
            emptyGuns.AddTransition(aim).When(g.Name, true).Blend(0.12f);
            aim.AddTransition(emptyGuns).When(g.Name, false).Blend(0.2f);
            // There is no separate trigger parameter: an aimed gun fires for as long as
            // "Have_Bullets" is true and "Reloading" is false.
            aim.AddTransition(fire).When("Have_Bullets", true).When("Reloading", false).Blend(0.05f);
            fire.AddTransition(emptyGuns).When(g.Name, false).Blend(0.2f);
            // Two transitions because conditions on a single one must all hold, while either an
            // empty gun or a reload must stop the firing.
            fire.AddTransition(aim).When("Have_Bullets", false).Blend(0.05f);
            fire.AddTransition(aim).When("Reloading", true).Blend(0.05f);
        }

        var actions = c.AddLayer("Actions", 1f, AvatarMask.UpperBody());
        var emptyActions = actions.AddState("Empty");
        var reload = actions.AddState("Reload", C("Reload"));
        var behaviour = ReloadExitBehaviour?.Invoke();
        if (behaviour != null) reload.AddBehaviour(behaviour);
        emptyActions.AddTransition(reload).When("Reloading", true).Blend(0.1f);
        // Returns when the clip ends, whatever "Reloading" says; if it is still true by then, the
        // reload can start again.
        reload.AddExitTransition(emptyActions, 1f, 0.15f);
        // Only the player has draw animations; for others the equip bools exist but nothing here
        // reads them.
        if (player)
        {
            var drawRifle = actions.AddState("Equip_Rifles", C("Draw_Rifle"));
            var drawPistol = actions.AddState("Equip_Pistols", C("Draw_Pistol"));
            emptyActions.AddTransition(drawRifle).When("Equip_Rifles", true).Blend(0.1f);
            emptyActions.AddTransition(drawPistol).When("Equip_Pistols", true).Blend(0.1f);
            drawRifle.AddExitTransition(emptyActions, 1f, 0.15f);
            drawPistol.AddExitTransition(emptyActions, 1f, 0.15f);
        }
    }
}
