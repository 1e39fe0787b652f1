/*
 * Checks the order and the conditions in which the engine calls behaviours and scene systems, from
 * creation to destruction, along with scaled time and lookup by name and tag. Probe writes each
 * callback as label.step into one static journal, and PhaseSystem adds its phases to the same
 * list, so a single sequence shows how the two interleave. A test builds its objects inside Load,
 * where no callback runs yet, then steps the host and compares the journal. The journal outlives a
 * test, so it is cleared before each one, and again wherever earlier entries would be in the way.
 */
using System.Collections;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.SceneTests;

/// <summary>Writes every step it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read at each entry, so it has to be set before the first callback runs, or the entry carries
    /// the default.
    /// </summary>
    public string Label = "p";

    private void Log(string step) => Journal.Add($"{Label}.{step}");

    public override void Awake() => Log("Awake");
    public override void OnEnable() => Log("OnEnable");
    public override void OnDisable() => Log("OnDisable");
    public override void Start() => Log("Start");
    public override void Update() => Log("Update");
    public override void FixedUpdate() => Log("FixedUpdate");
    public override void LateUpdate() => Log("LateUpdate");
    public override void OnDestroy() => Log("OnDestroy");

    /// <summary>
    /// This and the methods below are called by name from tests, so a rename would break those
    /// tests without a compile error.
    /// </summary>
    public void Ping() => Log("Ping");
    public void Damage(float amount) => Log($"Damage({amount})");
    /// <summary>
    /// The frame number makes entries differ from frame to frame, so tests match them by their
    /// prefix.
    /// </summary>
    public void Timed() => Log($"Timed@{Time.FrameCount}");

    /// <summary>
    /// R0 is written within the starting call, R1 in the next frame, and R2 once 0.1 seconds of
    /// game time have passed after that.
    /// </summary>
    public IEnumerator Counting()
    {
        Log("R0");
        yield return null;
        Log("R1");
        yield return new WaitForSeconds(0.1f);
        Log("R2");
    }
}

/// <summary>Records the engine phase order within one frame.</summary>
public class PhaseSystem : SceneSystem
{
    public override void FixedStep(float dt) => Probe.Journal.Add("physics");
    public override void AfterUpdate(float dt) => Probe.Journal.Add("afterUpdate");
    public override void Animate(float dt) => Probe.Journal.Add("animate");
}

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty journal
    /// and a host of its own.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null object means a new one named after the label. Called while a scene is being built,
    /// when AddComponent runs no callback, so the label is in place before Awake writes its entry.
    /// </summary>
    private static Probe MakeProbe(string label, GameObject go = null)
    {
        go ??= new GameObject(label);
        var p = go.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    [Fact]
    public void Scene_going_live_creates_then_activates_then_starts_before_first_update()
    {
        _host.Load(_ =>
        {
            var go = new GameObject("a");
            MakeProbe("a1", go);
            MakeProbe("a2", go);
            Assert.Empty(Probe.Journal); // nothing runs while the scene is being built
        });
        // Both components are created before either is enabled, so an OnEnable can count on the
        // Awake of its neighbours.
        Assert.Equal(new[] { "a1.Awake", "a2.Awake", "a1.OnEnable", "a2.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        _host.FrameTime = 0.01f; // shorter than the fixed step: no physics this frame
        _host.Step();
        Assert.Equal(new[] { "a1.Start", "a2.Start", "a1.Update", "a2.Update", "a1.LateUpdate", "a2.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Frame_runs_fixed_steps_then_updates_then_animation_then_late_updates()
    {
        _host.Load(s =>
        {
            s.GetSystem<PhaseSystem>();
            MakeProbe("p");
        });
        _host.Step(); // starts
        // Drops the first frame, with its Start entry, so only one complete running frame is
        // compared.
        Probe.Journal.Clear();
        _host.FrameTime = 0.04f; // two fixed steps of 0.02
        _host.Step();
        Assert.Equal(new[]
        {
            "p.FixedUpdate", "physics", "p.FixedUpdate", "physics",
            "p.Update", "afterUpdate", "animate", "p.LateUpdate",
        }, Probe.Journal);
    }

    [Theory]
    [InlineData(1f / 60f, 0.02f, 60, 50)]   // one second of frames: 50 fixed steps
    [InlineData(1f / 60f, 0.005f, 60, 200)]  // slow-motion step
    [InlineData(0.5f, 0.02f, 2, 34)]          // long frames are capped at a third of a second
    public void Fixed_steps_follow_scaled_time(float frame, float fixedStep, int frames, int expectedSteps)
    {
        _host.Load(_ => MakeProbe("p"));
        Time.FixedDeltaTime = fixedStep;
        _host.FrameTime = frame;
        _host.Step(frames);
        // One step either way is allowed, because summed float times may end just short of a step
        // or just past it. In the capped case two frames give 2 × 1/3 second, and 0.667 / 0.02 is
        // 33.3, inside the accepted 33 to 35.
        Assert.InRange(Probe.Journal.Count(j => j == "p.FixedUpdate"), expectedSteps - 1, expectedSteps + 1);
    }

    [Fact]
    public void Time_scale_zero_keeps_updates_with_zero_delta_and_no_fixed_steps()
    {
        _host.Load(_ => MakeProbe("p"));
        _host.Step();
        Probe.Journal.Clear();
        Time.TimeScale = 0f;
        // Taken after the scale is set and compared exactly later: ten frames must add nothing at
        // all to game time.
        float before = Time.GameTime;
        _host.Step(10);
        Assert.Equal(10, Probe.Journal.Count(j => j == "p.Update"));
        Assert.DoesNotContain("p.FixedUpdate", Probe.Journal);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(before, Time.GameTime);
        Assert.True(Time.UnscaledDeltaTime > 0f);
    }

    [Fact]
    public void Deactivation_disables_children_and_reactivation_enables_without_second_creation()
    {
        Probe child = null;
        _host.Load(_ =>
        {
            var parent = new GameObject("parent");
            MakeProbe("parent", parent);
            var c = new GameObject("child");
            c.Transform.SetParent(parent.Transform);
            child = MakeProbe("child", c);
        });
        _host.Step();
        Probe.Journal.Clear();
        var root = child.Transform.Parent.GameObject;
        root.SetActive(false);
        // The parent is told before the child.
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, Probe.Journal);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // Only the parent's own flag was lowered. The child keeps its own, which is why it comes
        // back together with the parent below.
        Assert.True(child.GameObject.ActiveSelf);
        Probe.Journal.Clear();
        _host.Step();
        Assert.Empty(Probe.Journal); // inactive objects get no updates
        root.SetActive(true);
        // The whole journal is compared, so a second Awake would fail here.
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Object_created_inactive_runs_creation_only_when_first_active()
    {
        GameObject go = null;
        // Deactivated before the scene goes live, so loading it runs neither Awake nor OnEnable.
        _host.Load(_ => { go = new GameObject("late"); go.SetActive(false); MakeProbe("late", go); });
        _host.Step();
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Probe.Journal);
        _host.Step();
        Assert.Contains("late.Start", Probe.Journal);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_and_start_waits_until_enabled()
    {
        Probe p = null;
        _host.Load(_ => { p = MakeProbe("p"); p.Enabled = false; });
        // A disabled component on an active object still gets its Awake; only OnEnable, Start and
        // the updates wait.
        Assert.Equal(new[] { "p.Awake" }, Probe.Journal);
        _host.Step(3);
        Assert.Equal(new[] { "p.Awake" }, Probe.Journal);
        p.Enabled = true;
        _host.FrameTime = 0.01f;
        _host.Step();
        // Fixed updates are filtered out, because time left over from earlier frames may complete
        // a fixed step even in this short one.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Journal.Where(j => j != "p.FixedUpdate"));
    }

    /// <summary>
    /// ReachedEnd is set after the deactivation, so it stays false if turning the object off cuts
    /// Start short.
    /// </summary>
    private sealed class SelfDeactivating : Behaviour
    {
        public bool ReachedEnd;
        public override void Start()
        {
            GameObject.SetActive(false);
            ReachedEnd = true;
        }
    }

    [Fact]
    public void Start_that_deactivates_its_own_object_runs_to_its_end()
    {
        SelfDeactivating s = null;
        _host.Load(_ => s = new GameObject("x").AddComponent<SelfDeactivating>());
        _host.Step();
        Assert.True(s.ReachedEnd);
        Assert.False(s.GameObject.ActiveSelf);
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_and_destroyed_objects_test_as_missing()
    {
        Probe p = null;
        _host.Load(_ => p = MakeProbe("p"));
        _host.Step();
        var go = p.GameObject;
        // Only requests the destruction. The object goes when the next stepped frame ends, so the
        // comparison right after still finds it.
        EngineObject.Destroy(go);
        Assert.False(go == null); // still there until the frame ends
        _host.Step();
        Assert.True(go == null);
        Assert.True(p == null);
        // Uses the conversion to bool, which must agree with the comparison to null.
        Assert.False(go);
        Assert.Contains("p.OnDestroy", Probe.Journal);
        Assert.Null(GameObject.Find("p"));
    }

    [Fact]
    public void Unloading_a_scene_destroys_every_object_and_leaves_nothing_to_find()
    {
        Scene first = null;
        // Fifty roots with a child each, and a probe on every object, give the 100 OnDestroy
        // entries expected below.
        _host.Load(scene =>
        {
            first = scene;
            for (int i = 0; i < 50; i++)
            {
                var root = new GameObject("root" + i) { Tag = "Enemy" };
                MakeProbe("r" + i, root);
                var child = new GameObject("child" + i);
                child.Transform.SetParent(root.Transform, false);
                MakeProbe("c" + i, child);
            }
        });
        _host.Step();
        Probe.Journal.Clear();

        // Loading the next scene is what unloads the first.
        _host.Load(_ => new GameObject("next"));

        Assert.Equal(100, Probe.Journal.FindAll(e => e.EndsWith(".OnDestroy")).Count);
        Assert.True(first.IsUnloaded);
        Assert.Empty(first.AllObjects);
        Assert.Null(GameObject.Find("root0"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.NotNull(GameObject.Find("next"));
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        GameObject go = null;
        _host.Load(_ => go = new GameObject("gone"));
        // Checked on both sides of the delay: at 0.4 seconds the object is still there, at 0.6 it
        // is gone.
        EngineObject.Destroy(go, 0.5f);
        _host.StepSeconds(0.4f);
        Assert.True(go != null);
        _host.StepSeconds(0.2f);
        Assert.True(go == null);
    }

    [Fact]
    public void Find_and_tags_see_only_active_objects()
    {
        GameObject a = null, b = null;
        _host.Load(_ =>
        {
            a = new GameObject("a") { Tag = "Enemy_Civilian" };
            b = new GameObject("b") { Tag = "Enemy_Civilian" };
        });
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Enemy_Civilian").Length);
        a.SetActive(false);
        Assert.Same(b, GameObject.FindWithTag("Enemy_Civilian"));
        Assert.Null(GameObject.Find("a"));
        // A new tag must take effect at once, so the old one finds nothing and the new one finds
        // b, with no frame in between.
        b.Tag = "Player";
        Assert.Null(GameObject.FindWithTag("Enemy_Civilian"));
        Assert.Same(b, GameObject.FindWithTag("Player"));
    }
}
