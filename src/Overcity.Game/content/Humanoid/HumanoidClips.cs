/*
 * Builds the animation clips as functions that write a pose for a moment t, where t runs from 0 to
 * 1 over the clip whatever its length in seconds. The first Get or All runs BuildAll once under a
 * lock; Make stores each clip by name, and later calls return those same objects. Looping clips
 * are mostly sine waves of t, while one-shot clips go through Keys or Strike with poses at given
 * fractions. Event times are fractions too, so a blow's event has to be moved together with its
 * pose. FireClip stands apart: it returns a new clip on each call and stores nothing.
 */
using System.Numerics;
using Overcity.Engine;
using static Overcity.Game.Content.PoseKit;

namespace Overcity.Game.Content;

/// <summary>
/// Every clip of the humanoid characters, made once and shared. Poses are procedural; events carry the
/// method names the game's components implement (see <see cref="HumanoidEvents"/>).
/// </summary>
public static class HumanoidClips
{
    /// <summary>
    /// These become the forward RootVelocity of the gaits. At 1.6 a second, one Walk loop of 1.1 s
    /// covers 1.76, or 0.88 a step; Run covers 5 × 0.7 = 3.5. Change speed, clip length and stride
    /// together, or the feet stop matching the ground covered.
    /// </summary>
    public const float WalkSpeed = 1.6f;
    public const float RunSpeed = 5.0f;
    public const float CrouchSpeed = 0.8f;

    /// <summary>
    /// Names are compared exactly, case included: "powerup" is found, "PowerUp" is not.
    /// </summary>
    private static readonly Dictionary<string, AnimationClip> ByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers the clip as well as making it. A name used twice silently replaces the earlier
    /// clip, so each name has to be unique across all the Build methods.
    /// </summary>
    private static AnimationClip Make(string name, float length, bool loop, Action<float, Pose> pose)
    {
        var c = new AnimationClip(name, length, loop, pose);
        ByName[name] = c;
        return c;
    }

    /// <summary>A clip by name, or null.</summary>
    public static AnimationClip Get(string name)
    {
        EnsureBuilt();
        // The null test comes first because a dictionary lookup throws on a null key.
        return name != null && ByName.TryGetValue(name, out var c) ? c : null;
    }

    public static IEnumerable<AnimationClip> All
    {
        // Hands out the dictionary's own value collection, not a copy; it is complete because
        // building has finished before it is returned.
        get { EnsureBuilt(); return ByName.Values; }
    }

    [KeptForTheRun] private static bool _built;
    private static readonly object Gate = new();

    private static void EnsureBuilt()
    {
        lock (Gate)
        {
            if (_built) return;
            // Set before building, not after: the lock lets the same thread in again, so a Get
            // made from inside BuildAll would return at once instead of starting a second build.
            // Other threads wait at the lock until all clips are there.
            _built = true;
            BuildAll();
        }
    }

    // --- locomotion ---

    public static AnimationClip Idle => Get("Idle");
    public static AnimationClip Walk => Get("Walk");
    public static AnimationClip Run => Get("Run");

    /// <summary>
    /// Chooses what the arms do in idle, walk and run, and which pair of footstep events a gait
    /// raises.
    /// </summary>
    private enum Hold { None, Short, Long }

    /// <summary>
    /// Swing is signed and comes from the gait. Empty-handed, the left arm gets -swing and the
    /// right +swing, each opposite to the leg on its side. With a short gun only the left arm
    /// swings, at 0.6 of the amount (20 becomes 12), and with a long gun neither does. Breath moves
    /// only the arms that hold a gun.
    /// </summary>
    private static void Arms(Pose p, Hold hold, float swing, float elbowSwing, float breath)
    {
        switch (hold)
        {
            case Hold.Short:
                ArmR(p, 28f + breath, 6f, 8f, 55f);
                ArmL(p, -swing * 0.6f, 7f, 0f, 15f + elbowSwing * 0.5f);
                break;
            case Hold.Long:
                ArmR(p, 22f + breath, 12f, 25f, 95f);
                ArmL(p, 55f + breath, 6f, 45f, 70f);
                break;
            default:
                ArmL(p, -swing, 7f, 0f, 12f + elbowSwing);
                ArmR(p, swing, 7f, 0f, 12f + elbowSwing);
                break;
        }
    }

    private static Action<float, Pose> IdlePose(Hold hold) => (t, p) =>
    {
        // One whole sine wave per loop, so t = 0 and t = 1 give the same pose and the loop has no
        // jump. The other looping sine clips rely on this too.
        float b = MathF.Sin(t * MathF.Tau);
        StandLegs(p); // Arms sets both arms
        Arms(p, hold, 0f, 0f, b);
        Torso(p, 2f + b, hold == Hold.Long ? 10f : 0f);
        Head(p, 1f - b * 0.5f, hold == Hold.Long ? -10f : 0f);
        // With b between -1 and 1 the hips sink by 0 to 0.01 and never rise above standing height.
        p.HipsOffset = new Vector3(0f, -0.005f * (1f + b), 0f);
    };

    /// <summary>Left leg forward at 0.25, right at 0.75 (the footfalls).</summary>
    private static Action<float, Pose> Gait(Hold hold, float stride, float kneeLift, float armSwing, float elbow, float lean, float bob) => (t, p) =>
    {
        // In Walk at t = 0.25, s is 1 and c is 0: the left leg is 24 forward, the right 24 back,
        // and both knees are at 6. At t = 0 the legs pass each other and c is 1, so the left knee,
        // on its way forward, bends to 6 + 45 = 51; the right knee does the same at 0.5.
        float s = MathF.Sin(t * MathF.Tau), c = MathF.Cos(t * MathF.Tau);
        LegL(p, stride * s, 1f, 6f + kneeLift * MathF.Max(0f, c), -0.3f * stride * s);
        LegR(p, -stride * s, 1f, 6f + kneeLift * MathF.Max(0f, -c), 0.3f * stride * s);
        // The absolute value bends the elbows at both footfalls, twice a loop, while the swing
        // itself changes sign.
        Arms(p, hold, armSwing * s, elbow * MathF.Abs(s), 0f);
        Torso(p, lean, hold == Hold.Long ? 10f : -6f * s);
        Head(p, -lean * 0.4f, hold == Hold.Long ? -10f : 3f * s);
        p.Set(HumanBodyBones.Hips, 0f, 5f * s, 0f);
        // Squaring s lowers the hips at both footfalls, when the legs are furthest apart, and
        // brings them back to full height as the legs pass.
        p.HipsOffset = new Vector3(0f, -bob * s * s, 0f);
    };

    /// <summary>
    /// The times are the two moments when Gait has the legs furthest apart, so moving its phase
    /// means moving these. Hold should be the same value the gait was made with; armed gaits call
    /// different methods.
    /// </summary>
    private static void Footsteps(AnimationClip clip, Hold hold)
    {
        if (hold == Hold.None) clip.AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");
        else clip.AddEvent(0.25f, "walksound_withgun").AddEvent(0.75f, "walksound_withgun2");
    }

    /// <summary>
    /// The suffix makes the names, as in "Walk_LongGun"; the empty suffix gives the plain names
    /// that the Idle, Walk and Run properties look up.
    /// </summary>
    private static void BuildLocomotion(string suffix, Hold hold)
    {
        Make("Idle" + suffix, 2.4f, true, IdlePose(hold));
        var walk = Make("Walk" + suffix, 1.1f, true, Gait(hold, 24f, 45f, 20f, 12f, 3f, 0.025f));
        walk.RootVelocity = new Vector3(0f, 0f, WalkSpeed);
        Footsteps(walk, hold);
        var run = Make("Run" + suffix, 0.7f, true, Gait(hold, 48f, 95f, 45f, 70f, 12f, 0.045f));
        run.RootVelocity = new Vector3(0f, 0f, RunSpeed);
        Footsteps(run, hold);
    }

    private static void BuildAll()
    {
        // Runs with the lock held. The builders don't read each other's clips, so their order is
        // free as long as no name repeats.
        BuildLocomotion("", Hold.None);
        BuildLocomotion("_ShortGun", Hold.Short);
        BuildLocomotion("_LongGun", Hold.Long);

        Make("Crouch_Idle", 2f, true, (t, p) =>
        {
            float b = MathF.Sin(t * MathF.Tau);
            LegL(p, 75f, 8f, 115f, -40f);
            LegR(p, 60f, 8f, 120f, -55f);
            Torso(p, 28f + b);
            Head(p, -20f);
            ArmL(p, 25f, 10f, 10f, 45f);
            ArmR(p, 25f, 10f, 10f, 45f);
            p.HipsOffset = new Vector3(0f, -0.38f, -0.05f);
        });
        // Hips stay between 0.37 and 0.38 below standing, close to the 0.38 of Crouch_Idle, so
        // changing between the two barely moves the body. The thighs swing between 46 and 90.
        var crouchWalk = Make("Crouch_Walk", 1.2f, true, (t, p) =>
        {
            float s = MathF.Sin(t * MathF.Tau), c = MathF.Cos(t * MathF.Tau);
            LegL(p, 68f + 22f * s, 8f, 112f + 15f * MathF.Max(0f, c), -40f);
            LegR(p, 68f - 22f * s, 8f, 112f + 15f * MathF.Max(0f, -c), -40f);
            Torso(p, 30f);
            Head(p, -22f);
            ArmL(p, 25f - 10f * s, 10f, 10f, 45f);
            ArmR(p, 25f + 10f * s, 10f, 10f, 45f);
            p.HipsOffset = new Vector3(0f, -0.37f - 0.01f * s * s, -0.05f);
        });
        crouchWalk.RootVelocity = new Vector3(0f, 0f, CrouchSpeed);
        crouchWalk.AddEvent(0.25f, "walksound").AddEvent(0.75f, "walksound2");

        // --- air ---
        Make("Jump", 0.6f, false, Keys(
            (0f, p => { Stand(p); LegL(p, 30f, 3f, 55f, -20f); LegR(p, 30f, 3f, 55f, -20f); Torso(p, 15f); ArmL(p, -25f); ArmR(p, -25f); p.HipsOffset = new Vector3(0f, -0.12f, 0f); }),
            (0.3f, p => { LegL(p, 5f, 3f, 5f, 30f); LegR(p, -5f, 3f, 10f, 30f); ArmL(p, 150f, 25f, 0f, 20f); ArmR(p, 150f, 25f, 0f, 20f); Torso(p, -5f); Head(p, -10f); }),
            (1f, p => { LegL(p, 65f, 5f, 90f); LegR(p, 25f, 5f, 70f); ArmL(p, 70f, 30f, 0f, 40f); ArmR(p, 70f, 30f, 0f, 40f); Torso(p, 10f); })))
            .AddEvent(0.02f, "Jump_Start_Sound");
        // Arms and legs move in opposite phase, left against right, around a fixed spread.
        Make("Fall", 1f, true, (t, p) =>
        {
            float s = MathF.Sin(t * MathF.Tau);
            ArmL(p, 40f + 12f * s, 60f, 0f, 30f);
            ArmR(p, 40f - 12f * s, 60f, 0f, 30f);
            LegL(p, 35f + 8f * s, 6f, 50f);
            LegR(p, 10f - 8f * s, 6f, 35f);
            Torso(p, 5f);
            Head(p, 10f);
        });
        Make("Fly_Hover", 2f, true, (t, p) =>
        {
            float s = MathF.Sin(t * MathF.Tau);
            LegL(p, -8f + 4f * s, 4f, 30f, 40f);
            LegR(p, 6f - 4f * s, 4f, 42f, 40f);
            ArmL(p, 15f, 25f, 0f, 25f);
            ArmR(p, 15f, 25f, 0f, 25f);
            Torso(p, -3f);
            p.HipsOffset = new Vector3(0f, 0.03f * s, 0f);
        });
        // flying flat, belly down, one fist leading
        Make("Fly_Forward", 1.5f, true, (t, p) =>
        {
            float s = MathF.Sin(t * MathF.Tau);
            // A pitch of 82 lays the body almost flat, and the head's -55 takes back much of that
            // so the face looks ahead.
            Body(p, 82f, 0f, 3f * s, 0.02f * s);
            Head(p, -55f);
            ArmR(p, 172f, 4f, 0f, 5f);
            ArmL(p, 8f, 14f, 0f, 12f);
            LegL(p, -4f + 4f * s, 2f, 8f, 45f);
            LegR(p, -4f - 4f * s, 2f, 12f, 45f);
        });

        BuildMelee();
        BuildPeopleMelee();
        BuildPowers();
        BuildGuns();
        BuildReactions();
        BuildCar();
    }

    // --- the player's melee: two chains of blows ---

    private static Action<Pose> G(Action<Pose> extra) => ((Action<Pose>)Guard).Then(extra);

    /// <summary>
    /// G applies Guard before each pose, so a strike names only the limbs that leave the guard. The
    /// hit event sits on the peak pose and the swing sound 0.2 of the clip earlier, never below 0:
    /// Punch_Left, 0.6 s with its peak at 0.4, sounds at 0.12 s and hits at 0.24 s. Where a wind-up
    /// is given, windAt has to come before the peak.
    /// </summary>
    private static AnimationClip Blow(string name, float length, float peak, string hitEvent, string swingEvent, Action<Pose> strike, Action<Pose> windUp = null, float windAt = 0f)
    {
        var c = Make(name, length, false, Strike(peak, G(strike), windUp == null ? null : G(windUp), windAt));
        c.AddEvent(Math.Max(0f, peak - 0.2f), swingEvent).AddEvent(peak, hitEvent);
        return c;
    }

    private static void BuildMelee()
    {
        // chain for "Melee_attack"
        Blow("Punch_Left", 0.6f, 0.4f, "LeftPunchHitAnim", "Left_Punch_Sound_Effect",
            p => { ArmL(p, 90f, 4f, 12f, 0f); Torso(p, 8f, 25f); });
        // The event strings are method names and follow no single pattern (compare
        // "RightPunchHitAnim" with "Right_Punch_Overhand"), so change one only together with the
        // method it names.
        Blow("Punch_Right", 0.6f, 0.4f, "RightPunchHitAnim", "Right_Punch_Sound_Effect",
            p => { ArmR(p, 90f, 4f, 12f, 0f); Torso(p, 8f, -30f); LegL(p, 20f, 4f, 20f); });
        // The wind-up turns the torso to -15 at 0.2 and the blow carries it to 40 at 0.45, a sweep
        // of 55 that gives the round punch its arc.
        Blow("Punch_Left_Round", 0.7f, 0.45f, "LeftPunchHitRoundAnim", "Left_Punch_Sound_Effect",
            p => { ArmL(p, 85f, 20f, 70f, 90f); Torso(p, 10f, 40f); },
            p => { ArmL(p, 60f, 50f, 0f, 90f); Torso(p, 5f, -15f); }, 0.2f);
        Blow("Punch_Right_Overhand", 0.7f, 0.5f, "Right_Punch_Overhand", "Right_Punch_Sound_Effect",
            p => { ArmR(p, 95f, 4f, 10f, 5f); Torso(p, 22f, -35f); LegL(p, 25f, 4f, 25f); },
            p => { ArmR(p, 150f, 20f, 0f, 70f); Torso(p, -5f, 15f); }, 0.25f);
        Blow("Kick_Left_Mid", 0.8f, 0.45f, "LeftKickMidHitAnim", "Left_Kick_Sound_Effect",
            p => { LegL(p, 80f, 35f, 10f, 30f); LegR(p, 0f, 2f, 10f); Torso(p, -10f, 35f, 20f); });
        Blow("Kick_Right_Mid", 0.8f, 0.45f, "RightKickMidHitAnim", "Right_Kick_Sound_Effect",
            p => { LegR(p, 80f, 35f, 10f, 30f); LegL(p, 0f, 2f, 10f); Torso(p, -10f, -35f, -20f); });
        // The arm goes from -35 behind the body at 0.3 to 95 in front at 0.55, while the hips move
        // 0.1 forward. The swing sound falls at 0.35, just after the arm starts forward.
        Blow("Superpunch", 0.9f, 0.55f, "Superpunch_Right", "Right_Punch_Sound_Effect",
            p => { ArmR(p, 95f, 2f, 8f, 0f); Torso(p, 15f, -45f); LegL(p, 35f, 4f, 35f); LegR(p, -20f, 4f, 5f); p.HipsOffset = new Vector3(0f, -0.1f, 0.1f); },
            p => { ArmR(p, -35f, 15f, 0f, 95f); Torso(p, -5f, 40f); p.HipsOffset = new Vector3(0f, -0.12f, 0f); }, 0.3f);

        // chain for "Melee_Combo3"
        Blow("Rabbit_Punch_Left", 0.45f, 0.35f, "Hit_Rabbit_Punch_Left", "Left_Punch_Sound_Effect",
            p => { ArmL(p, 65f, 4f, 15f, 10f); Torso(p, 18f, 15f); });
        Blow("Rabbit_Punch_Right", 0.45f, 0.35f, "Hit_Rabbit_Punch_Right", "Right_Punch_Sound_Effect",
            p => { ArmR(p, 65f, 4f, 15f, 10f); Torso(p, 18f, -20f); });
        Blow("Kick_Left_Mid_Combo", 0.8f, 0.45f, "LeftKickMidComboHitAnim", "Left_Kick_Sound_Effect",
            p => { LegL(p, 75f, 10f, 15f, 35f); Torso(p, -12f, 10f); });
        Blow("Kick_Right_Upper", 0.9f, 0.45f, "RightKickUpperHitAnim", "Right_Kick_Sound_Effect",
            p => { LegR(p, 120f, 8f, 5f, 40f); Torso(p, -20f, -10f); ArmL(p, 20f, 40f, 0f, 60f); });
        // The leg is highest, at 130, in the wind-up and down at 40 on the peak, so the hit lands
        // at the end of the drop.
        Blow("Kick_Right_Down", 0.9f, 0.55f, "RightKickDownHitAnim", "Right_Kick_Sound_Effect",
            p => { LegR(p, 40f, 5f, 5f, 20f); Torso(p, 15f); },
            p => { LegR(p, 130f, 10f, 10f, 20f); Torso(p, -15f); }, 0.3f);
        // The hips drop by 0.3, and the left knee bends to 75 to take that up on the standing leg.
        Blow("Kick_Right_Low_Round", 0.8f, 0.5f, "RightKickLowRoundHitAnim", "Right_Kick_Sound_Effect",
            p => { LegL(p, 45f, 8f, 75f, -30f); LegR(p, 25f, 60f, 5f, 30f); Torso(p, 25f, -30f); p.HipsOffset = new Vector3(0f, -0.3f, 0f); });
        Blow("Kick_Left_Round", 1f, 0.5f, "Mid_kickRound_left", "Left_Kick_Sound_Effect",
            p => { LegL(p, 85f, 70f, 20f, 30f); LegR(p, 0f, 2f, 12f); Torso(p, -10f, 60f, 25f); });
        Blow("Kick_Right_Uppercut", 1f, 0.5f, "Hit_Right_Kick_Uppercut", "Right_Kick_Sound_Effect",
            p => { LegR(p, 150f, 4f, 10f, 40f); LegL(p, -15f, 2f, 20f); Torso(p, -35f); ArmL(p, -20f, 40f, 0f, 30f); ArmR(p, -20f, 40f, 0f, 30f); p.HipsOffset = new Vector3(0f, 0.15f, 0f); });
    }

    // --- the people's four attacks ---

    /// <summary>People strike from arm's length plus a step: the blow carries the body forward onto the target.</summary>
    private static void Lunge(Pose p, float forward) => p.HipsOffset = new Vector3(0f, -0.05f, forward);

    private static void BuildPeopleMelee()
    {
        // Two blows in one clip, so Blow, which adds a single hit, does not fit. The hit events
        // repeat the key times 0.3 and 0.65, that is 0.33 s and about 0.72 s. Lunge replaces the
        // whole hips offset, so it has to follow Guard, as G arranges.
        Make("Npc_Combo1", 1.1f, false, Keys(
                (0f, Guard),
                (0.3f, G(p => { ArmL(p, 90f, 4f, 12f, 0f); Torso(p, 8f, 25f); Lunge(p, 0.3f); })),
                (0.45f, Guard),
                (0.65f, G(p => { ArmR(p, 90f, 4f, 12f, 0f); Torso(p, 8f, -30f); Lunge(p, 0.3f); })),
                (0.9f, Guard), (1f, Guard)))
            .AddEvent(0.15f, "Left_Punch_Sound_Effect").AddEvent(0.3f, "LeftPunchHitAnim")
            .AddEvent(0.5f, "Right_Punch_Sound_Effect").AddEvent(0.65f, "RightPunchHitAnim");
        // The hit event here is "MidKickLeftHitAnim", not the "LeftKickMidHitAnim" of the player's
        // kick; Npc_Combo4, in contrast, shares the player's event name.
        Make("Npc_Combo2", 1.1f, false, Strike(0.45f, G(p => { LegL(p, 85f, 12f, 5f, 10f); Torso(p, -10f, 25f, 10f); Lunge(p, 0.4f); })))
            .AddEvent(0.3f, "Left_Kick_Sound_Effect").AddEvent(0.45f, "MidKickLeftHitAnim");
        Make("Npc_Combo3", 1.1f, false, Strike(0.45f, G(p => { ArmL(p, 85f, 20f, 70f, 90f); Torso(p, 10f, 40f); Lunge(p, 0.5f); }), G(p => { ArmL(p, 60f, 50f, 0f, 90f); Torso(p, 5f, -15f); Lunge(p, 0.3f); }), 0.2f))
            .AddEvent(0.15f, "Left_Punch_Sound_Effect").AddEvent(0.3f, "LeftPunchHitRoundAnim");
        Make("Npc_Combo4", 1.1f, false, Strike(0.45f, G(p => { LegR(p, 85f, 12f, 5f, 10f); Torso(p, -10f, -25f, -10f); Lunge(p, 0.4f); })))
            .AddEvent(0.3f, "Right_Kick_Sound_Effect").AddEvent(0.45f, "RightKickMidHitAnim");
    }

    // --- powers ---

    private static void BuildPowers()
    {
        // This attack loops, so the throw event comes round once every 1.2 s, at 0.6 s, when both
        // arms are stretched out. It begins and ends in Guard to close the loop.
        Make("Sp_Attack_1", 1.2f, true, Keys(
                (0f, Guard),
                (0.3f, p => { Stand(p); ArmL(p, 20f, -10f, 40f, 100f); ArmR(p, 10f, 15f, 30f, 100f); Torso(p, 5f, 45f); LegL(p, 20f, 10f, 25f); LegR(p, -10f, 10f, 15f); p.HipsOffset = new Vector3(0f, -0.08f, 0f); }),
                (0.5f, p => { Stand(p); ArmL(p, 90f, 0f, 20f, 5f); ArmR(p, 90f, 0f, 20f, 5f); Torso(p, 10f, -10f); LegL(p, 30f, 10f, 30f); LegR(p, -15f, 10f, 10f); p.HipsOffset = new Vector3(0f, -0.1f, 0.05f); }),
                (0.85f, Guard), (1f, Guard)))
            .AddEvent(0.5f, "Throw_D_ball1");
        // The wide stance is held from 0.12 to 0.9 with almost no change. The laser event comes at
        // 0.45 s, inside that hold, and the end event at 2.85 s, after it.
        Make("Sp_Attack_2", 3f, false, Keys(
                (0f, Guard),
                (0.12f, p => { Stand(p); ArmL(p, 25f, 70f, 0f, 30f); ArmR(p, 25f, 70f, 0f, 30f); LegL(p, 5f, 18f, 12f); LegR(p, 5f, 18f, 12f); Torso(p, -12f); Head(p, -5f); p.HipsOffset = new Vector3(0f, -0.06f, 0f); }),
                (0.9f, p => { Stand(p); ArmL(p, 30f, 75f, 0f, 20f); ArmR(p, 30f, 75f, 0f, 20f); LegL(p, 5f, 18f, 12f); LegR(p, 5f, 18f, 12f); Torso(p, -15f); Head(p, -5f); p.HipsOffset = new Vector3(0f, -0.06f, 0f); }),
                (1f, Stand)))
            .AddEvent(0.15f, "Attack2_fire_laser").AddEvent(0.95f, "Attack_2_end");
        // The knee is folded to 110 at 0.25 and straight at 0.45, where the kick event fires.
        Make("SuperKick", 1f, false, Strike(0.45f, G(p => { LegR(p, 100f, 4f, 0f, 40f); LegL(p, -5f, 2f, 15f); Torso(p, -20f); ArmL(p, 10f, 45f, 0f, 40f); }), G(p => { LegR(p, 70f, 4f, 110f); Torso(p, -5f); }), 0.25f))
            .AddEvent(0.3f, "Right_Kick_Sound_Effect").AddEvent(0.45f, "Super_Kick_Event");
        Make("powerup", 2f, false, Keys(
                (0f, Stand),
                (0.25f, p => { ArmL(p, 15f, 35f, 35f, 110f); ArmR(p, 15f, 35f, 35f, 110f); LegL(p, 25f, 22f, 45f, -15f); LegR(p, 25f, 22f, 45f, -15f); Torso(p, 20f); Head(p, 20f); p.HipsOffset = new Vector3(0f, -0.2f, 0f); }),
                (0.7f, p => { ArmL(p, 20f, 55f, 20f, 60f); ArmR(p, 20f, 55f, 20f, 60f); LegL(p, 15f, 22f, 25f); LegR(p, 15f, 22f, 25f); Torso(p, -18f); Head(p, -25f); p.HipsOffset = new Vector3(0f, -0.1f, 0f); }),
                (1f, Stand)))
            .AddEvent(0.2f, "ActivateEffect").AddEvent(0.6f, "ActivateAdditionalEffect");
    }

    // --- guns: aim holds and firing loops (upper body), reload and draw ---

    internal static void AimShort(Pose p)
    {
        // Shared by the aim hold, the firing loop, the reload and the pistol draw, so they meet
        // without a jump; a change here moves them all. The head turns back the 5 that the torso
        // turns.
        ArmR(p, 90f, 2f, 10f, 0f);
        ArmL(p, 84f, 4f, 38f, 22f);
        Torso(p, 3f, 5f);
        Head(p, 6f, -5f);
    }

    internal static void AimLong(Pose p)
    {
        // The torso turns by 20 and the head by -25, so the head more than makes up for the turn.
        // Draw_Rifle ends in this pose.
        ArmR(p, 76f, 12f, 25f, 20f);
        ArmL(p, 88f, 2f, 32f, 14f);
        Torso(p, 4f, 20f);
        Head(p, 6f, -25f, -8f);
    }

    /// <summary>A firing loop: the recoil kicks the arms up right after the shot at the loop's start.</summary>
    public static AnimationClip FireClip(string name, bool longGun, float interval, bool withCrosshairReset)
    {
        // One loop is one shot, so interval is the time between shots; zero, negative or very
        // small values become 0.05 s. The clip is not put in ByName, so Get cannot find it and the
        // caller has to keep it.
        var clip = new AnimationClip(name, Math.Max(0.05f, interval), true, (t, p) =>
        {
            if (longGun) AimLong(p); else AimShort(p);
            // Rises from 0 to 1 by t = 0.15, then falls to 0 at 0.65. At t = 0.4 it is 0.5, which
            // lifts the right arm by 6 with a short gun and 2.5 with a long one. The fractions
            // scale with the interval, so a faster gun also recovers faster.
            float kick = t < 0.15f ? t / 0.15f : MathF.Max(0f, 1f - (t - 0.15f) / 0.5f);
            float lift = (longGun ? 5f : 12f) * kick;
            // Added on top of the aim pose, which therefore has to be written first.
            p.Add(HumanBodyBones.RightUpperArm, -lift);
            p.Add(HumanBodyBones.LeftUpperArm, -lift * 0.7f);
            p.Add(HumanBodyBones.UpperChest, -2f * kick);
        });
        clip.AddEvent(0.05f, "Shoot_Event");
        // Comes after the kick has died away at 0.65 and before the next shot.
        if (withCrosshairReset) clip.AddEvent(0.9f, "gun_aim_recoil_default");
        return clip;
    }

    private static void BuildGuns()
    {
        // The slow sway of 0.8 either way goes to the right arm here and to the left arm in
        // Aim_Long.
        Make("Aim_Short", 2f, true, (t, p) => { AimShort(p); p.Add(HumanBodyBones.RightUpperArm, MathF.Sin(t * MathF.Tau) * 0.8f); });
        Make("Aim_Long", 2f, true, (t, p) => { AimLong(p); p.Add(HumanBodyBones.LeftUpperArm, MathF.Sin(t * MathF.Tau) * 0.8f); });
        // Starts and ends in the short aim pose. The sound, at 0.48 s, falls while the left hand
        // is moving down and away from the gun.
        Make("Reload", 1.6f, false, Keys(
                (0f, AimShort),
                (0.2f, p => { ArmR(p, 40f, 6f, 30f, 75f); ArmL(p, 40f, 6f, 30f, 75f); Torso(p, 8f); Head(p, 20f); }),
                (0.45f, p => { ArmR(p, 40f, 6f, 30f, 75f); ArmL(p, -10f, 12f, 0f, 25f); Torso(p, 8f); Head(p, 20f); }),
                (0.75f, p => { ArmR(p, 40f, 6f, 30f, 75f); ArmL(p, 45f, 6f, 50f, 95f); Torso(p, 8f); Head(p, 20f); }),
                (1f, AimShort)))
            .AddEvent(0.3f, "ReloadSound");
        // The equip event follows the key where the hand is behind the shoulder, 0.5 after 0.4;
        // Draw_Pistol does the same at the hip, 0.45 after 0.35. Move key and event together.
        Make("Draw_Rifle", 0.8f, false, Keys(
                (0f, Stand),
                (0.4f, p => { ArmR(p, 160f, 12f, 0f, 125f); ArmL(p, 10f); Head(p, 0f, 20f); }),
                (1f, AimLong)))
            .AddEvent(0.5f, "Equip_Rifles");
        Make("Draw_Pistol", 0.6f, false, Keys(
                (0f, Stand),
                (0.35f, p => { ArmR(p, -15f, 18f, 0f, 35f); Torso(p, 5f, 10f); }),
                (1f, AimShort)))
            .AddEvent(0.45f, "Equip_Pistols");
    }

    // --- being hit, knocked out, getting up, dying ---

    /// <summary>State names of hit reactions: played by name on people by the player's melee, and on the player by people's blows.</summary>
    public static readonly string[] PersonReactions =
    {
        "Hit_Front_Weak", "Hit_High_Front_Right_Medium", "Hit_Hight_Left_Weak", "Hit_Front_Medium", "Hit_Front_MidFront_Medium",
        "Hit_Hight_Right_Weak", "Hit_MidLeft_Weak", "Hit_MidLeft_Stagger", "Hit_HighUpper_Weak", "Hit_Mid_Kick_Right_Weak",
    };

    /// <summary>
    /// Each name has to match a key in BuildReactions letter for letter, odd spellings included,
    /// since Get returns null for an unknown one.
    /// </summary>
    public static readonly string[] PlayerReactions =
    {
        "Hit_Front_Weak", "Hit_Front_Medium", "Hit_MidLeft_Medium", "Hit_High_Front_Right_Medium", "Hit_Mid_Kick_Right_Weak",
    };

    /// <summary>Knock-outs and knock-downs, and which way each leaves the body lying.</summary>
    public static readonly (string name, bool onBack)[] KnockOuts =
    {
        ("Back_Force_KO", true), ("UpperKO_Flip", false), ("Down_Back_KO", true), ("Low_KO_Right", false),
    };

    /// <summary>
    /// Positive back throws the torso and head backwards; negative doubles them over.
    /// Hit_Front_Weak (back 14, head 20, step 6) gives torso -14, head -20, arms 44, right leg -6
    /// and hips 0.06 back at t = 0.2. The key at 0.75 tips the torso 5 forward before standing,
    /// whatever the blow.
    /// </summary>
    private static Action<float, Pose> Reaction(float back, float side, float turn, float head, float step, float peakAt = 0.2f) => Keys(
        (0f, Stand),
        (peakAt, p =>
        {
            Stand(p);
            Torso(p, -back, turn, side);
            Head(p, -head, turn * 0.5f, side * 0.8f);
            ArmL(p, 30f + back, 35f, 0f, 50f);
            ArmR(p, 30f + back, 35f, 0f, 50f);
            LegL(p, step * 0.5f, 3f, 15f);
            LegR(p, -step, 3f, 10f);
            p.HipsOffset = new Vector3(0f, -0.04f, -0.01f * step);
        }),
        (0.75f, p => { Stand(p); Torso(p, 5f); }),
        (1f, Stand));

    private static void BuildReactions()
    {
        // The last number, len, is the clip's length in seconds; the others go to Reaction. A row
        // added here becomes a clip, but is picked as a reaction only if a list above names it
        // too.
        var shapes = new Dictionary<string, (float back, float side, float turn, float head, float step, float len)>
        {
            ["Hit_Front_Weak"] = (14f, 0f, 0f, 20f, 6f, 0.6f),
            ["Hit_Front_Medium"] = (24f, 0f, 0f, 28f, 12f, 0.8f),
            ["Hit_Front_MidFront_Medium"] = (-25f, 0f, 0f, -20f, 10f, 0.8f), // doubled over
            ["Hit_High_Front_Right_Medium"] = (18f, -15f, -30f, 30f, 8f, 0.8f),
            ["Hit_Hight_Left_Weak"] = (8f, 18f, 30f, 20f, 4f, 0.6f),
            ["Hit_Hight_Right_Weak"] = (8f, -18f, -30f, 20f, 4f, 0.6f),
            ["Hit_MidLeft_Weak"] = (-10f, 20f, 20f, 5f, 4f, 0.6f),
            ["Hit_MidLeft_Medium"] = (-15f, 25f, 25f, 8f, 8f, 0.8f),
            ["Hit_MidLeft_Stagger"] = (-15f, 25f, 30f, 10f, 25f, 1.1f),
            ["Hit_HighUpper_Weak"] = (30f, 0f, 0f, 45f, 6f, 0.7f),
            ["Hit_Mid_Kick_Right_Weak"] = (-18f, -22f, -20f, 6f, 6f, 0.7f),
            ["Hit_Gun"] = (10f, 5f, 10f, 12f, 3f, 0.45f),
        };
        foreach (var (name, s) in shapes) Make(name, s.len, false, Reaction(s.back, s.side, s.turn, s.head, s.step));

        // The lying clips ignore t, so they are still and their length has no visible effect.
        Make("Lying_Back", 2f, true, (t, p) => LyingBack(p));
        Make("Lying_Belly", 2f, true, (t, p) => LyingBelly(p));
        Make("Ragdoll_Limp", 1f, true, (t, p) =>
        {
            // LyingBack is only the base; the calls after it replace the body and limb angles with
            // an uneven sprawl, so it has to stay first.
            LyingBack(p);
            Body(p, -90f, 15f, 12f, -0.86f, -0.25f);
            ArmL(p, 30f, 85f, 0f, 40f);
            ArmR(p, -10f, 25f, 0f, 75f);
            LegL(p, 10f, 25f, 25f, 30f);
            LegR(p, -5f, 5f, 45f, 30f);
            Head(p, 10f, 40f, 15f);
        });

        // The last pose of each knock-out has to agree with its onBack flag in KnockOuts:
        // LyingBack for true, LyingBelly for false. The shift is added with += to keep the offset
        // that the lying pose has set, leaving the body 0.8 further back.
        Make("Back_Force_KO", 1.2f, false, Keys(
            (0f, Stand),
            (0.25f, p => { Body(p, -25f, 0f, 0f, -0.05f, -0.2f); ArmL(p, 80f, 30f, 0f, 30f); ArmR(p, 80f, 30f, 0f, 30f); LegL(p, 30f, 5f, 20f); LegR(p, 15f, 5f, 10f); Head(p, 30f); }),
            (0.6f, p => { Body(p, -70f, 0f, 0f, -0.55f, -0.6f); ArmL(p, 100f, 40f, 0f, 30f); ArmR(p, 100f, 40f, 0f, 30f); LegL(p, 45f, 5f, 30f); LegR(p, 30f, 5f, 20f); Head(p, 25f); }),
            (1f, p => { LyingBack(p); p.HipsOffset += new Vector3(0f, 0f, -0.8f); })));
        // The pitch runs on from 0 through -120 to -200, over backwards and past upside down,
        // which is why this one ends on the belly.
        Make("UpperKO_Flip", 1.4f, false, Keys(
            (0f, Stand),
            (0.3f, p => { Body(p, -120f, 0f, 0f, 0.25f, -0.3f); ArmL(p, 120f, 40f, 0f, 20f); ArmR(p, 120f, 40f, 0f, 20f); LegL(p, 40f, 5f, 40f); LegR(p, 40f, 5f, 40f); }),
            (0.65f, p => { Body(p, -200f, 0f, 0f, 0.0f, -0.7f); ArmL(p, 160f, 40f, 0f, 20f); ArmR(p, 160f, 40f, 0f, 20f); LegL(p, 60f, 5f, 60f); LegR(p, 60f, 5f, 60f); }),
            (1f, p => { LyingBelly(p); p.HipsOffset += new Vector3(0f, 0f, -1.2f); })));
        Make("Down_Back_KO", 1f, false, Keys(
            (0f, Stand),
            (0.4f, p => { Body(p, -10f, 0f, 0f, -0.45f, -0.05f); LegL(p, 70f, 8f, 110f, -30f); LegR(p, 65f, 8f, 110f, -30f); ArmL(p, 40f, 40f, 0f, 40f); ArmR(p, 40f, 40f, 0f, 40f); Torso(p, 15f); Head(p, 20f); }),
            (0.7f, p => { Body(p, -60f, 0f, 0f, -0.7f, -0.25f); LegL(p, 60f, 8f, 70f); LegR(p, 50f, 8f, 70f); ArmL(p, 60f, 50f, 0f, 30f); ArmR(p, 60f, 50f, 0f, 30f); }),
            (1f, LyingBack)));
        // Falls to the side: the sideways offset grows from 0.15 through 0.35 to the 0.4 added to
        // the final pose.
        Make("Low_KO_Right", 1f, false, Keys(
            (0f, Stand),
            (0.3f, p => { Body(p, 20f, 0f, 35f, -0.1f, 0.05f, 0.15f); LegL(p, -20f, 35f, 10f); LegR(p, 30f, 20f, 10f); ArmL(p, 60f, 60f, 0f, 20f); ArmR(p, 30f, 60f, 0f, 20f); }),
            (0.65f, p => { Body(p, 60f, 0f, 60f, -0.6f, 0.2f, 0.35f); ArmL(p, 110f, 30f, 0f, 30f); ArmR(p, 110f, 30f, 0f, 30f); }),
            (1f, p => { LyingBelly(p); p.HipsOffset += new Vector3(0.4f, 0f, 0f); })));

        // Starts in LyingBack, so it suits the knock-outs marked onBack; GetUp_Belly suits the
        // others. The event comes at 2.09 s of 2.2, when the body is nearly upright.
        Make("GetUp_Back", 2.2f, false, Keys(
                (0f, LyingBack),
                (0.3f, p => { Body(p, 0f, 0f, 0f, -0.8f, 0.05f); LegL(p, 85f, 8f, 20f); LegR(p, 80f, 8f, 30f); Torso(p, 25f); ArmL(p, -30f, 25f, 0f, 10f); ArmR(p, -30f, 25f, 0f, 10f); }),
                (0.55f, p => { Body(p, 10f, 0f, 0f, -0.55f, 0f); LegL(p, 100f, 12f, 140f, -40f); LegR(p, 60f, 12f, 130f, -60f); Torso(p, 45f); ArmL(p, 40f, 20f, 0f, 30f); ArmR(p, 20f, 30f, 0f, 20f); Head(p, -15f); }),
                (0.8f, p => { Body(p, 5f, 0f, 0f, -0.25f, 0f); LegL(p, 45f, 6f, 70f, -20f); LegR(p, 40f, 6f, 70f, -20f); Torso(p, 30f); ArmL(p, 20f); ArmR(p, 20f); }),
                (1f, Stand)))
            .AddEvent(0.95f, "GetUp_Event");
        // The key at 0.8 is the same as in GetUp_Back, so both ways of getting up finish with the
        // same rise.
        Make("GetUp_Belly", 2.2f, false, Keys(
                (0f, LyingBelly),
                (0.3f, p => { Body(p, 60f, 0f, 0f, -0.65f, 0.2f); ArmL(p, 80f, 15f, 0f, 5f); ArmR(p, 80f, 15f, 0f, 5f); LegL(p, -10f, 6f, 20f); LegR(p, -10f, 6f, 20f); Head(p, -40f); }),
                (0.55f, p => { Body(p, 20f, 0f, 0f, -0.5f, 0.05f); LegL(p, 95f, 8f, 120f, -30f); LegR(p, 10f, 8f, 95f, -50f); Torso(p, 40f); ArmL(p, 50f, 15f, 0f, 20f); ArmR(p, 40f, 15f, 0f, 20f); Head(p, -20f); }),
                (0.8f, p => { Body(p, 5f, 0f, 0f, -0.25f, 0f); LegL(p, 45f, 6f, 70f, -20f); LegR(p, 40f, 6f, 70f, -20f); Torso(p, 30f); ArmL(p, 20f); ArmR(p, 20f); }),
                (1f, Stand)))
            .AddEvent(0.95f, "GetUp_Event");
        // Knees give way first, then the body tips forward onto the belly. It does not loop and
        // raises no events.
        Make("Death", 1.5f, false, Keys(
            (0f, Stand),
            (0.35f, p => { Body(p, 5f, 0f, 0f, -0.45f, 0.05f); LegL(p, 70f, 8f, 120f, -30f); LegR(p, 60f, 8f, 115f, -30f); Torso(p, 35f); Head(p, 35f); ArmL(p, 10f, 10f, 0f, 20f); ArmR(p, 10f, 10f, 0f, 20f); }),
            (0.7f, p => { Body(p, 45f, 0f, 10f, -0.6f, 0.2f); LegL(p, 60f, 8f, 90f); LegR(p, 40f, 8f, 80f); ArmL(p, 60f, 20f, 0f, 20f); ArmR(p, 60f, 20f, 0f, 20f); }),
            (1f, LyingBelly)));
    }

    // --- cars ---

    internal static void Seated(Pose p)
    {
        // The common seat of the car clips: entering ends in it and leaving starts from it, so
        // changes here keep them joined.
        LegL(p, 85f, 6f, 80f, -10f);
        LegR(p, 85f, 6f, 80f, -10f);
        Torso(p, -12f);
        Head(p, 8f);
        ArmL(p, 55f, 8f, 20f, 45f);
        ArmR(p, 55f, 8f, 20f, 45f);
        p.HipsOffset = new Vector3(0f, -0.45f, 0f);
    }

    private static void BuildCar()
    {
        // The sway is zero at t = 0, so the first frame is exactly Seated and follows the end of
        // Enter_Car without a jump.
        Make("Sit_In_Car", 3f, true, (t, p) =>
        {
            Seated(p);
            float s = MathF.Sin(t * MathF.Tau);
            p.Add(HumanBodyBones.LeftUpperArm, 0f, 0f, -2f * s);
            p.Add(HumanBodyBones.RightUpperArm, 0f, 0f, -2f * s);
        });
        // The door events come at 0.625 s, with the right arm reaching out, and at 2.125 s, when
        // the body reaches the seat; the rest of the clip holds still.
        Make("Enter_Car", 2.5f, false, Keys(
                (0f, Stand),
                (0.25f, p => { Stand(p); ArmR(p, 55f, 25f, 0f, 25f); Torso(p, 10f, 20f); }),
                (0.5f, p => { Stand(p); ArmR(p, 45f, 40f, 0f, 30f); Torso(p, 35f, -30f); LegL(p, 40f, 10f, 50f); LegR(p, 10f, 5f, 35f); p.HipsOffset = new Vector3(0f, -0.2f, 0f); }),
                (0.85f, Seated),
                (1f, Seated)))
            .AddEvent(0.25f, "door_open_event").AddEvent(0.85f, "door_roll_event");
        // The events come at 0.5 s, as the torso turns away from the seat, and at 1.7 s, when the
        // body stands again with the left arm held out.
        Make("Exit_Car", 2f, false, Keys(
                (0f, Seated),
                (0.25f, p => { Seated(p); ArmL(p, 60f, 40f, 0f, 20f); Torso(p, 0f, -35f); }),
                (0.6f, p => { Stand(p); Torso(p, 25f, -30f); LegL(p, 45f, 10f, 60f); LegR(p, 20f, 10f, 45f); p.HipsOffset = new Vector3(0f, -0.25f, 0f); }),
                (0.85f, p => { Stand(p); ArmL(p, 60f, 35f, 0f, 20f); Torso(p, 5f, 40f); }),
                (1f, Stand)))
            .AddEvent(0.25f, "out_of_car").AddEvent(0.85f, "out_car_door_close");
        Make("Out_Car", 1f, true, (t, p) =>
        {
            float s = MathF.Sin(t * MathF.Tau);
            // Seated has to come first: the lines below replace its hips offset, 0.45 down, with
            // 0.25 and then its limb angles, and a later call would undo them.
            Seated(p);
            p.HipsOffset = new Vector3(0f, -0.25f, 0f);
            LegL(p, 45f + 10f * s, 10f, 50f);
            LegR(p, 45f - 10f * s, 10f, 50f);
            ArmL(p, 120f + 15f * s, 40f, 0f, 40f);
            ArmR(p, 120f - 15f * s, 40f, 0f, 40f);
            Torso(p, -15f);
            Head(p, -20f);
        });
    }
}
