/*
 * Checks the Animator from outside: transitions, clip events, root motion, layers, the life of
 * parameters, and memory use when a character first appears. Most tests build a controller, put it
 * on Character's small rig while a HeadlessHost loads, then step the host and read the animator
 * back. A host step is a sixtieth of a second, so 60 steps play one second. The small components
 * at the top stand on the same object as the animator and record what it calls.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Animation;

/// <summary>Receives animation events and root motion like a game component would.</summary>
public sealed class EventRecorder : Behaviour
{
    public readonly List<(string name, float time)> Calls = new();
    /// <summary>
    /// Stays at -1 until StopAt runs, so another value shows that the event's argument arrived.
    /// </summary>
    public int IntSeen = -1;
    public void Step() => Calls.Add(("Step", Time.GameTime));
    public void Strike() => Calls.Add(("Strike", Time.GameTime));
    public void StopAt(int metres) { IntSeen = metres; Calls.Add(("StopAt", Time.GameTime)); }
}

public sealed class RootMotionReceiver : Behaviour
{
    /// <summary>
    /// Set by the test. Until then calls are counted but no movement is added up.
    /// </summary>
    public Animator Anim;
    public Vector3 Total;
    public int Calls;
    /// <summary>
    /// Runs last in the call, so a receiver that removes itself here has already counted that call.
    /// </summary>
    public Action<RootMotionReceiver> OnMove;
    /// <summary>
    /// With a receiver like this on the object, the animator leaves the transform alone and offers
    /// the step's movement in DeltaPosition.
    /// </summary>
    public override void OnAnimatorMove()
    {
        Calls++;
        if (Anim != null) Total += Anim.DeltaPosition;
        OnMove?.Invoke(this);
    }
}

public sealed class RecordingBehaviour : StateMachineBehaviour
{
    public readonly List<string> Log = new();
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add("enter " + stateInfo.Name);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add("exit " + stateInfo.Name);
}

public class AnimatorTests
{
    private static AnimationClip Clip(string name, float length, bool loop) =>
        new(name, length, loop, (t, p) => p.Set(HumanBodyBones.LeftUpperArm, -90f * t));

    /// <summary>A character root with a minimal rig (hips, spine, one arm, one leg).</summary>
    private static (GameObject go, Animator anim) Character(AnimatorController c)
    {
        var go = new GameObject("Character");
        var armature = new GameObject("Armature");
        armature.Transform.SetParent(go.Transform, false);
        var hips = new GameObject("Hips");
        hips.Transform.SetParent(armature.Transform, false);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var spine = new GameObject("Spine");
        spine.Transform.SetParent(hips.Transform, false);
        // The names match the HumanBodyBones members that the clips and tests use; nothing else
        // here marks these objects as bones.
        var arm = new GameObject("LeftUpperArm");
        arm.Transform.SetParent(spine.Transform, false);
        var leg = new GameObject("LeftUpperLeg");
        leg.Transform.SetParent(hips.Transform, false);
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        return (go, anim);
    }

    /// <summary>
    /// Idle is added first and is the state the animator starts in. No transitions are made here,
    /// so each test wires the ones it needs. The default Health of 100 matters: the "int not equal"
    /// case and the test of restored defaults depend on it.
    /// </summary>
    private static AnimatorController TwoStates(out AnimatorState idle, out AnimatorState act)
    {
        var c = new AnimatorController("Test");
        c.AddBool("Go").AddInt("Health", 100).AddFloat("Speed").AddTrigger("Hit");
        var layer = c.AddLayer("Base Layer");
        idle = layer.AddState("Idle", Clip("idle", 1f, true));
        act = layer.AddState("Act", Clip("act", 1f, false));
        return c;
    }

    /// <summary>
    /// Each row holds a name, the change that meets the condition and the transition that waits for
    /// it. The condition must fail before the change: Health starts at 100, so "not equal to 100"
    /// waits until it is set to 4.
    /// </summary>
    public static TheoryData<string, Action<Animator>, Action<AnimatorState, AnimatorState>> ConditionCases => new()
    {
        { "bool true", a => a.SetBool("Go", true), (i, x) => i.AddTransition(x).When("Go", true).Blend(0) },
        { "bool false", a => a.SetBool("Go", false), (i, x) => i.AddTransition(x).When("Go", false).Blend(0) },
        { "int equals", a => a.SetInteger("Health", 3), (i, x) => i.AddTransition(x).WhenEquals("Health", 3).Blend(0) },
        { "int not equal", a => a.SetInteger("Health", 4), (i, x) => i.AddTransition(x).WhenNotEqual("Health", 100).Blend(0) },
        { "int less", a => a.SetInteger("Health", 0), (i, x) => i.AddTransition(x).WhenLess("Health", 1).Blend(0) },
        { "float greater", a => a.SetFloat("Speed", 0.6f), (i, x) => i.AddTransition(x).WhenGreater("Speed", 0.5f).Blend(0) },
        { "float less", a => a.SetFloat("Speed", -1f), (i, x) => i.AddTransition(x).WhenLess("Speed", 0f).Blend(0) },
        { "trigger", a => a.SetTrigger("Hit"), (i, x) => i.AddTransition(x).WhenTrigger("Hit").Blend(0) },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Transition_waits_for_its_condition(string _, Action<Animator> satisfy, Action<AnimatorState, AnimatorState> wire)
    {
        var c = TwoStates(out var idle, out var act);
        // "bool false" holds from the start, so it starts true in that case
        bool startsTrue = _ == "bool false";
        wire(idle, act);
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(c).anim);
        // Go defaults to false, which would meet the "bool false" condition in the first step and
        // leave Idle too early.
        if (startsTrue) anim.SetBool("Go", true);
        host.Step(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        satisfy(anim);
        // A blend of 0 completes the switch in the same step, so one step is enough to see Act.
        host.Step(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act"));
        // A state answers to its bare name and to its name with the layer in front.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Act"));
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_it_fires()
    {
        var c = TwoStates(out var idle, out var act);
        idle.AddTransition(act).WhenTrigger("Hit").Blend(0);
        // Has no condition, so Act returns to Idle as soon as its 1 s clip has played; the 1.2 s
        // below covers that.
        act.AddTransition(idle).AtExitTime(1f).Blend(0);
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(c).anim);
        anim.SetTrigger("Hit");
        host.Step(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act"));
        // The trigger reads false straight after firing. Were it still set, Idle would send the
        // animator to Act again on its return.
        Assert.False(anim.GetBool("Hit"));
        host.StepSeconds(1.2f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle")); // no second trip without a new trigger
    }

    [Fact]
    public void Exit_time_leaves_a_clip_when_it_has_played_and_the_blend_takes_its_duration()
    {
        var c = TwoStates(out var idle, out var act);
        idle.AddTransition(act).When("Go", true).Blend(0);
        act.AddTransition(idle).AtExitTime(0.9f).Blend(0.2f);
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(c).anim);
        anim.SetBool("Go", true);
        host.Step(1);
        // Cleared so that Idle does not go straight back to Act once the animator returns to it.
        anim.SetBool("Go", false);
        // Act is about 0.8 through here, short of its exit at 0.9. Another 0.15 s reaches 0.95,
        // inside the blend, and 0.25 s more reaches 1.2, past the blend's end at 1.1.
        host.StepSeconds(0.8f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act"));
        Assert.False(anim.IsInTransition(0));
        host.StepSeconds(0.15f);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Idle"));
        host.StepSeconds(0.25f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Exit_time_below_one_on_a_loop_is_tested_at_that_point_of_each_loop()
    {
        var c = TwoStates(out var idle, out var act);
        idle.AddTransition(act).AtExitTime(0.5f).When("Go", true).Blend(0);
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(c).anim);
        host.StepSeconds(0.7f);
        anim.SetBool("Go", true); // past 0.5 of the first loop: waits for the next
        // This reaches 1.3 loops, short of the next test point at 1.5; the 0.3 s further down
        // reaches 1.6 and crosses it.
        host.StepSeconds(0.6f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);
        host.StepSeconds(0.3f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act"));
    }

    [Fact]
    public void Any_state_transition_does_not_restart_its_own_state_unless_allowed()
    {
        var c = TwoStates(out _, out var act);
        c.Layers[0].AddAnyStateTransition(act).When("Go", true).Blend(0);
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(c).anim);
        anim.SetBool("Go", true);
        host.Step(1);
        // Go stays true, so the condition holds at each of these steps. An animator that restarted
        // Act each time would stay near 0 instead of reaching about 0.5.
        host.StepSeconds(0.5f);
        float t = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act"));
        Assert.True(t > 0.4f, $"restarted: {t}");
    }

    /// <summary>
    /// Two events half a loop apart, with different names so that a lost or repeated one breaks the
    /// pattern. At the default length of 1 s, Step falls at 0.25, 1.25 and so on, and Strike half a
    /// second after each.
    /// </summary>
    private static (AnimatorController c, AnimationClip clip) EventLoop(float length = 1f)
    {
        var clip = new AnimationClip("walk", length, true).AddEvent(0.25f, "Step").AddEvent(0.75f, "Strike");
        return (AnimatorController.Single(clip, "Walk"), clip);
    }

    [Fact]
    public void Events_are_raised_once_per_loop_at_their_times()
    {
        var (c, _) = EventLoop();
        using var host = new HeadlessHost();
        EventRecorder rec = null;
        host.Load(s => { var (go, _) = Character(c); rec = go.AddComponent<EventRecorder>(); });
        host.StepSeconds(3f);
        Assert.Equal(new[] { "Step", "Strike", "Step", "Strike", "Step", "Strike" }, rec.Calls.Select(x => x.name));
        float[] expected = { 0.25f, 0.75f, 1.25f, 1.75f, 2.25f, 2.75f };
        // An event is raised in the step that crosses its time, so it can come up to one frame
        // late but not early; the 0.001 absorbs rounding.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(rec.Calls[i].time, expected[i] - 0.001f, expected[i] + 1f / 60f + 0.001f);
    }

    [Theory]
    [InlineData(2.6f, 5)]   // one step over two and a half loops
    [InlineData(0.3f, 1)]
    [InlineData(10.0f, 20)]
    public void A_long_step_raises_every_crossed_occurrence_in_order(float step, int count)
    {
        var (c, _) = EventLoop();
        using var host = new HeadlessHost();
        Animator anim = null;
        EventRecorder rec = null;
        host.Load(s => { var (go, a) = Character(c); anim = a; rec = go.AddComponent<EventRecorder>(); });
        anim.Enabled = false; // stepped by hand only
        // One call has to find each crossing it jumps over: 2.6 loops pass 0.25, 0.75, 1.25, 1.75
        // and 2.25, which makes five, while 0.3 passes just the first.
        anim.Update(step);
        Assert.Equal(count, rec.Calls.Count);
        for (int i = 0; i < rec.Calls.Count; i++) Assert.Equal(i % 2 == 0 ? "Step" : "Strike", rec.Calls[i].name);
    }

    [Fact]
    public void Events_at_playback_speed_five_are_not_lost()
    {
        var (c, _) = EventLoop();
        using var host = new HeadlessHost();
        Animator anim = null;
        EventRecorder rec = null;
        host.Load(s => { var (go, a) = Character(c); anim = a; rec = go.AddComponent<EventRecorder>(); });
        anim.Speed = 5f;
        // One second at speed 5 plays five loops of two events each, so ten calls.
        host.Step(60);
        Assert.Equal(10, rec.Calls.Count);
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4.95f, 5.05f);
    }

    [Fact]
    public void A_held_clip_raises_its_events_once_and_an_int_argument_reaches_the_method()
    {
        var clip = new AnimationClip("stop", 0.5f, false).AddEvent(0.5f, "StopAt", 4);
        using var host = new HeadlessHost();
        EventRecorder rec = null;
        host.Load(s => { var (go, _) = Character(AnimatorController.Single(clip)); rec = go.AddComponent<EventRecorder>(); });
        // Six times the clip's length. The event sits at the very end, where the clip is then
        // held, so a check that merely compared times would raise it again at each step.
        host.StepSeconds(3f);
        Assert.Single(rec.Calls);
        Assert.Equal(4, rec.IntSeen);
    }

    [Fact]
    public void Events_are_ordered_by_time_and_events_at_one_time_keep_the_order_they_were_added()
    {
        var clip = new AnimationClip("x", 1f, true)
            .AddEvent(0.75f, "D").AddEvent(0.25f, "A").AddEvent(0.5f, "B").AddEvent(0.25f, "A2").AddEvent(0.5f, "C");
        Assert.Equal(["A", "A2", "B", "C", "D"], clip.Events.Select(e => e.FunctionName));
        // Added after Events has been read once, so the order has to hold for late additions too.
        clip.AddEvent(0f, "First");
        Assert.Equal(["First", "A", "A2", "B", "C", "D"], clip.Events.Select(e => e.FunctionName));
    }

    [Fact]
    public void An_event_without_a_receiver_is_ignored()
    {
        var clip = new AnimationClip("x", 0.2f, true).AddEvent(0.5f, "NobodyHasThis");
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(AnimatorController.Single(clip)).anim);
        // Five loops of the 0.2 s clip. Passing 4 shows that the missing method did not stop
        // playback.
        host.StepSeconds(1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime > 4f);
    }

    [Fact]
    public void A_disabled_animator_neither_advances_nor_raises_events_and_resumes_where_it_was()
    {
        var (c, _) = EventLoop();
        using var host = new HeadlessHost();
        Animator anim = null;
        EventRecorder rec = null;
        host.Load(s => { var (go, a) = Character(c); anim = a; rec = go.AddComponent<EventRecorder>(); });
        anim.SetFloat("Missing", 1f); // unknown names do nothing
        // Stops between Step at 0.25 and Strike at 0.75, so if time ran on while the animator is
        // disabled, the 2 s below would add calls.
        host.StepSeconds(0.5f);
        int calls = rec.Calls.Count;
        float t = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        var arm = anim.GetBoneTransform(HumanBodyBones.LeftUpperArm).LocalRotation;
        anim.Enabled = false;
        host.StepSeconds(2f);
        Assert.Equal(calls, rec.Calls.Count);
        Assert.Equal(t, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(arm, anim.GetBoneTransform(HumanBodyBones.LeftUpperArm).LocalRotation);
        anim.Enabled = true;
        host.Step(1);
        // One step is about 0.017 of a loop, so the range leaves no room for catching up on the
        // disabled time.
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, t, t + 0.02f);
    }

    [Fact]
    public void Disabling_keeps_parameters_but_deactivating_the_object_restores_defaults()
    {
        var c = TwoStates(out var idle, out var act);
        idle.AddTransition(act).When("Go", true).Blend(0);
        using var host = new HeadlessHost();
        GameObject go = null;
        Animator anim = null;
        host.Load(s => (go, anim) = Character(c));
        anim.SetBool("Go", true);
        anim.SetInteger("Health", 7);
        host.Step(2);
        // Switching the component off and on keeps both the parameters and the state, unlike
        // switching the whole object off below.
        anim.Enabled = false;
        anim.Enabled = true;
        Assert.True(anim.GetBool("Go"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act"));
        go.SetActive(false);
        go.SetActive(true);
        // No step runs between the activation and these checks: the values have to be back at the
        // controller's defaults at once, and the state back at Idle.
        Assert.False(anim.GetBool("Go"));
        Assert.Equal(100, anim.GetInteger("Health"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void State_behaviour_exit_runs_when_the_state_is_left_by_transition_or_play()
    {
        var c = TwoStates(out var idle, out var act);
        var rec = new RecordingBehaviour();
        // Attached to Act alone, so entering or leaving Idle adds nothing to the log.
        act.AddBehaviour(rec);
        idle.AddTransition(act).When("Go", true).Blend(0.1f);
        act.AddTransition(idle).When("Go", false).Blend(0.1f);
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(c).anim);
        anim.SetBool("Go", true);
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "enter Act" }, rec.Log);
        anim.SetBool("Go", false);
        // One step into a 0.1 s blend Act is still the state being left; its exit is logged when
        // the blend ends.
        host.Step(1);
        Assert.Equal(new[] { "enter Act" }, rec.Log); // blending out: not left yet
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "enter Act", "exit Act" }, rec.Log);
        // Play does not wait for a step, so the enter and exit of this pair are logged by the time
        // both calls return.
        anim.Play("Act");
        anim.Play("Idle");
        Assert.Equal(new[] { "enter Act", "exit Act", "enter Act", "exit Act" }, rec.Log);
    }

    [Fact]
    public void Play_switches_at_once_at_the_given_time_and_ignores_unknown_states()
    {
        var c = TwoStates(out _, out _);
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(c).anim);
        host.Step(1);
        anim.Play("Act", 0, 0.5f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act"));
        // Exact equality works because no step has run since Play set the time.
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        anim.Play("NoSuchState");
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act"));
        // The blend is under way as soon as the call returns, and the 0.3 s below outlasts its
        // 0.25.
        anim.CrossFade("Idle", 0.25f);
        Assert.True(anim.IsInTransition(0));
        host.StepSeconds(0.3f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Idle, walk and run sit at Forward 0, 1 and 2 and move at 0, 1.5 and 5 m/s. Values between
    /// two clips blend their speeds, so Forward 0.5 gives half of 1.5, which is 0.75.
    /// </summary>
    private static AnimatorController Locomotion()
    {
        var idle = new AnimationClip("idle", 2f, true);
        var walk = new AnimationClip("walk", 1.1f, true) { RootVelocity = new Vector3(0, 0, 1.5f) };
        var run = new AnimationClip("run", 0.7f, true) { RootVelocity = new Vector3(0, 0, 5f) };
        var tree = new BlendTree("Locomotion", "Forward").Add(idle, 0f).Add(walk, 1f).Add(run, 2f);
        var c = new AnimatorController("Loco");
        c.AddFloat("Forward");
        c.AddLayer("Base Layer").AddState("Grounded", tree);
        return c;
    }

    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 5f)]
    [InlineData(0.5f, 0.75f)]
    public void Root_motion_at_a_forward_value_moves_about_the_blended_speed(float forward, float speed)
    {
        using var host = new HeadlessHost();
        GameObject go = null;
        Animator anim = null;
        host.Load(s =>
        {
            (go, anim) = Character(Locomotion());
            go.Transform.Rotation = Quat.Euler(0, 90, 0); // facing +x
            anim.ApplyRootMotion = true;
        });
        anim.SetFloat("Forward", forward);
        host.StepSeconds(1f);
        Assert.InRange(go.Transform.Position.X, speed * 0.97f, speed * 1.03f);
        // The clips move along z, so movement along x with almost none along z shows that the root
        // motion was turned by the object's rotation.
        Assert.InRange(MathF.Abs(go.Transform.Position.Z), 0f, 0.01f);
        Assert.InRange(anim.Velocity.X, speed * 0.99f, speed * 1.01f);
    }

    [Fact]
    public void An_OnAnimatorMove_receiver_takes_the_root_motion_instead_of_the_transform()
    {
        using var host = new HeadlessHost();
        GameObject go = null;
        RootMotionReceiver rx = null;
        host.Load(s =>
        {
            Animator anim;
            (go, anim) = Character(Locomotion());
            anim.ApplyRootMotion = true;
            anim.SetFloat("Forward", 1f);
            rx = go.AddComponent<RootMotionReceiver>();
            rx.Anim = anim;
        });
        host.StepSeconds(1f);
        // ApplyRootMotion is on, yet the object stays put: the receiver has the movement and here
        // just adds it up, 60 calls making about 1.5 m.
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Equal(60, rx.Calls);
        Assert.InRange(rx.Total.Z, 1.45f, 1.55f);
    }

    // the receivers are kept in a list of the animator's own: it must follow the components as they
    // come, go and switch, also when a receiver changes them in the middle of the step
    [Theory]
    [InlineData("a second receiver added in play", 30, 30, 0f)]
    [InlineData("the receiver switched off", 0, 0, 0.75f)]
    [InlineData("the receiver destroyed", 1, 0, 0.725f)]
    [InlineData("a second receiver added by the first inside its call", 30, 30, 0f)]
    [InlineData("the receiver removing itself inside its call", 1, 0, 0.725f)]
    public void Root_motion_goes_to_the_receivers_the_object_has_at_each_step(string change, int firstCalls, int secondCalls, float moved)
    {
        using var host = new HeadlessHost();
        GameObject go = null;
        Animator anim = null;
        RootMotionReceiver first = null;
        host.Load(s =>
        {
            (go, anim) = Character(Locomotion());
            anim.ApplyRootMotion = true;
            anim.SetFloat("Forward", 1f);
            first = go.AddComponent<RootMotionReceiver>();
            first.Anim = anim;
        });
        host.Step(30);
        RootMotionReceiver second = null;
        switch (change)
        {
            case "a second receiver added in play": second = go.AddComponent<RootMotionReceiver>(); break;
            case "the receiver switched off": first.Enabled = false; break;
            // Destroy does not take effect at once: the receiver still gets one call in the steps
            // below, which is why its row expects 1 and not 0.
            case "the receiver destroyed": EngineObject.Destroy(first); break;
            case "a second receiver added by the first inside its call":
                // The null check adds a single receiver, though this runs at each step. The new
                // one is called within the step that adds it, so its row expects 30 calls.
                first.OnMove = r => { if (second == null) second = go.AddComponent<RootMotionReceiver>(); };
                break;
            case "the receiver removing itself inside its call":
                first.OnMove = r => EngineObject.DestroyImmediate(r);
                break;
        }
        if (second != null) second.Anim = anim;
        // The first receiver already has calls from the 30 steps above; the second starts at zero
        // and needs no such baseline.
        int before = first.Calls;
        float z = go.Transform.Position.Z;
        host.Step(30);
        // A receiver made during the steps can be given its animator only now. Its calls were
        // counted all the same, since counting does not need Anim.
        if (second != null) second.Anim = anim;
        Assert.Equal(firstCalls, first.Calls - before);
        Assert.Equal(secondCalls, second?.Calls ?? 0);
        // Walking moves 1.5 / 60 = 0.025 m a step. Thirty steps without a receiver give 0.75, and
        // where the receiver takes one step first, 29 give 0.725.
        Assert.InRange(go.Transform.Position.Z - z, moved - 0.03f, moved + 0.03f);
    }

    [Fact]
    public void Damped_floats_reach_their_target_like_the_motors_expect()
    {
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(Locomotion()).anim);
        float dt = 1f / 60f, max = 0f;
        // Thirty steps are 0.5 s, five damping times, which is enough to come within 0.02 of the
        // target. The maximum is taken at each step because an overshoot could have settled by the
        // end.
        for (int i = 0; i < 30; i++)
        {
            anim.SetFloat("Forward", 1f, 0.1f, dt);
            max = Math.Max(max, anim.GetFloat("Forward"));
        }
        Assert.InRange(anim.GetFloat("Forward"), 0.98f, 1f);
        Assert.True(max <= 1f, "overshoot");
        // a fifth of the way after one damping time, not a jump
        anim.SetFloat("Forward", 0f);
        // Six steps are 0.1 s, exactly one damping time.
        for (int i = 0; i < 6; i++) anim.SetFloat("Forward", 1f, 0.1f, dt);
        Assert.InRange(anim.GetFloat("Forward"), 0.2f, 0.8f);
        // zero frame time (pause) changes nothing
        float before = anim.GetFloat("Forward");
        anim.SetFloat("Forward", 0f, 0.1f, 0f);
        Assert.Equal(before, anim.GetFloat("Forward"));
    }

    [Fact]
    public void An_upper_body_layer_overrides_the_arms_by_its_weight_but_not_the_legs()
    {
        var legs = new AnimationClip("legs", 1f, true, (t, p) => { p.Set(HumanBodyBones.LeftUpperLeg, -30f); p.Set(HumanBodyBones.LeftUpperArm, 20f); });
        var aim = new AnimationClip("aim", 1f, true, (t, p) => { p.Set(HumanBodyBones.LeftUpperArm, -90f); p.Set(HumanBodyBones.LeftUpperLeg, 60f); });
        var c = new AnimatorController("Layers");
        c.AddLayer("Base Layer").AddState("Walk", legs);
        var upper = c.AddLayer("Upper", 1f, AvatarMask.UpperBody());
        // A state without a clip, added first so that the layer starts in it and leaves the base
        // pose showing even at weight 1.
        upper.AddState("Empty");
        upper.AddState("Aim", aim);
        using var host = new HeadlessHost();
        Animator anim = null;
        host.Load(s => anim = Character(c).anim);
        host.Step(1);
        static float Pitch(Animator a, HumanBodyBones b)
        {
            // Turns the downward vector by the bone's rotation and reads the angle from where it
            // points: straight down gives 0, straight forward along +z gives -90.
            var f = Vector3.Transform(-Vector3.UnitY, a.GetBoneTransform(b).LocalRotation);
            return MathF.Atan2(-f.Z, -f.Y) * 180f / MathF.PI; // 0 hanging down, negative swings forward
        }
        Assert.InRange(Pitch(anim, HumanBodyBones.LeftUpperArm), 19f, 21f); // empty state: the base shows
        anim.Play("Aim", 1);
        host.Step(1);
        // At weight 1 the aim's -90 replaces the walk's 20 on the arm. The leg keeps the walk's
        // -30, not the aim's 60, because the mask leaves it out.
        Assert.InRange(Pitch(anim, HumanBodyBones.LeftUpperArm), -91f, -89f);
        Assert.InRange(Pitch(anim, HumanBodyBones.LeftUpperLeg), -31f, -29f);
        anim.SetLayerWeight(1, 0.5f);
        host.Step(1);
        // Half weight lands midway between 20 and -90, which is -35.
        Assert.InRange(Pitch(anim, HumanBodyBones.LeftUpperArm), -36f, -34f);
        Assert.Equal(2, anim.LayerCount);
    }

    [Fact]
    public void Instantiated_animators_keep_the_rig_and_start_from_defaults()
    {
        var c = TwoStates(out var idle, out var act);
        idle.AddTransition(act).When("Go", true).Blend(0);
        using var host = new HeadlessHost();
        GameObject copy = null;
        host.Load(s =>
        {
            var (go, anim) = Character(c);
            anim.SetBool("Go", true);
            // Copied after Go was set on the source. The copy stays in Idle two steps later, so it
            // did not take that value over.
            copy = EngineObject.Instantiate(go);
        });
        host.Step(2);
        var ca = copy.GetComponent<Animator>();
        Assert.Same(c, ca.Controller);
        Assert.True(ca.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The controller is shared, but the bones must be the copy's own, or both characters would
        // pose a single rig.
        Assert.True(ca.GetBoneTransform(HumanBodyBones.Hips).IsChildOf(copy.Transform));
        Assert.Null(ca.GetBoneTransform(HumanBodyBones.Head));
    }

    [Fact]
    public void A_hidden_animator_made_ahead_binds_its_rig_as_it_stands_when_first_shown()
    {
        var c = TwoStates(out var idle, out var act);
        idle.AddTransition(act).When("Go", true).Blend(0);
        using var host = new HeadlessHost();
        GameObject go = null;
        Animator anim = null;
        host.Load(s =>
        {
            Character(c); // one playing from the start, as in the city
            (go, anim) = Character(c);
            go.SetActive(false);
        });
        host.Step(2); // the loading frame's end makes the hidden one's state and bone arrays
        var arm = go.Transform.FindDeep("LeftUpperArm");
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        arm.LocalRotation = rest; // the rig changes after loading: binding must see it
        // Set while the object is hidden, and it has to survive the first showing. The blend of 0
        // lets the single measured step reach Act.
        anim.SetBool("Go", true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        go.SetActive(true);
        host.Step(1);
        // Read before the asserts, whose own allocations would otherwise be counted.
        long shown = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Act")); // the parameter set while hidden held
        var r = anim.GetRestRotation(HumanBodyBones.LeftUpperArm);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, r)) > 0.9999f);
        Assert.Equal(0, shown);
    }

    // a pooled walker is made while loading and first walks in play: its rig tables and the call of
    // its footstep event are made with it, so its first steps in play make no garbage
    [Fact]
    public void A_pooled_walker_first_out_in_play_binds_its_rig_and_raises_its_events_without_garbage()
    {
        // the first walker runs the frame's code once; the second is the one measured, its event
        // name and receiver never seen before
        Assert.Equal(2, PooledWalkerOut<EventRecorder>(nameof(EventRecorder.Step), r => r.Calls.Count, out _));
        Assert.Equal(2, PooledWalkerOut<PooledFootsteps>(nameof(PooledFootsteps.Footfall), r => r.Count, out long made));
        Assert.Equal(0, made);
    }

    /// <summary>
    /// Plays a pooled character through one second and returns how often its event arrived. The
    /// bytes allocated during those 60 steps come out in made; loading, the hidden wait and the
    /// switch-on are left out of that figure.
    /// </summary>
    private static int PooledWalkerOut<T>(string eventName, Func<T, int> count, out long made) where T : Behaviour, new()
    {
        var clip = new AnimationClip("pooled walk", 0.5f, true, (t, p) => p.Set(HumanBodyBones.LeftUpperArm, 30f * t))
            .AddEvent(0.5f, eventName);
        var c = AnimatorController.Single(clip, "Walk");
        using var host = new HeadlessHost();
        GameObject walker = null;
        T receiver = null;
        host.Load(s =>
        {
            var (template, _) = Character(c);
            // Inactive before it is copied, so the copy starts inactive as well and is first
            // switched on two lines further down.
            template.SetActive(false);
            template.AddComponent<T>();
            // a pool's member: a copy of the template, switched on and put away while loading
            walker = EngineObject.Instantiate(template);
            walker.SetActive(true);
            walker.SetActive(false);
            receiver = walker.GetComponent<T>();
        });
        host.Step(30);
        // (its type's first switch-on reads the type: the game does that for every type while loading)
        walker.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Two loops of the 0.5 s clip with one event each, hence the count of 2 expected above.
        host.Step(60);
        made = GC.GetAllocatedBytesForCurrentThread() - before;
        return count(receiver);
    }
}

public sealed class PooledFootsteps : Behaviour
{
    /// <summary>
    /// A plain number, so that counting allocates nothing and the measured bytes come from the
    /// animator and the host, not from the receiver; EventRecorder's list would grow.
    /// </summary>
    public int Count;
    public void Footfall() => Count++;
}

