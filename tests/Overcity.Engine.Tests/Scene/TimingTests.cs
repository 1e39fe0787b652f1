/*
 * Checks coroutines, delayed and repeating calls, and calls by method name. The constructor loads
 * a scene with one Probe, steps a frame so that Start is over, and clears the journal, so each
 * test begins with a running component and an empty record. A test then starts something on that
 * probe, steps frames or seconds, and looks for the entries it should leave. The receiver classes
 * near the end serve the rules for picking a method by name.
 */
using System.Collections;
using Overcity.Engine;

namespace Overcity.Engine.Tests.SceneTests;

public class TimingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Probe _p;

    public TimingTests()
    {
        Probe.Journal.Clear();
        _host.Load(_ => _p = new GameObject("p").AddComponent<Probe>());
        _host.Step();
        Probe.Journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Matches whole entries, so it can't count Timed ones, which end in a frame number.
    /// </summary>
    private int Count(string entry) => Probe.Journal.Count(j => j == entry);

    [Fact]
    public void Routine_first_segment_runs_inside_the_start_call_then_resumes_next_frame_and_after_its_wait()
    {
        _p.StartCoroutine("Counting");
        Assert.Equal(new[] { "p.R0" }, Probe.Journal.Where(j => j.Contains(".R")));
        _host.Step();
        Assert.Equal(1, Count("p.R1"));
        // 0.05 seconds falls short of the 0.1 second wait; the next 0.1 takes the total to 0.15,
        // past it.
        _host.StepSeconds(0.05f);
        Assert.Equal(0, Count("p.R2"));
        _host.StepSeconds(0.1f);
        Assert.Equal(1, Count("p.R2"));
    }

    [Fact]
    public void Routines_run_after_updates_and_before_late_updates()
    {
        _p.StartCoroutine("Counting");
        // Removes R0, written by the start call, so the journal holds the one stepped frame.
        Probe.Journal.Clear();
        _host.Step();
        var order = Probe.Journal.Where(j => j is "p.Update" or "p.R1" or "p.LateUpdate").ToArray();
        Assert.Equal(new[] { "p.Update", "p.R1", "p.LateUpdate" }, order);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_not_its_timed_calls()
    {
        _p.StartCoroutine("Counting");
        _p.Invoke("Timed", 0.1f);
        // Comes before any frame, when the routine has only written R0. R1 must then never appear,
        // while the call due at 0.1 seconds still runs.
        _p.GameObject.SetActive(false);
        _host.StepSeconds(0.5f);
        Assert.Equal(0, Count("p.R1"));
        Assert.Single(Probe.Journal, j => j.StartsWith("p.Timed@"));
    }

    [Fact]
    public void Timed_calls_run_after_late_updates_and_several_of_one_name_can_be_pending()
    {
        // A zero delay doesn't run the call at once: it waits for its place after the late
        // updates. Two calls of one name must both run, neither replacing the other.
        _p.Invoke("Timed", 0f);
        _p.Invoke("Timed", 0f);
        _host.Step();
        var frame = Probe.Journal.ToArray();
        int late = Array.IndexOf(frame, "p.LateUpdate");
        var timed = frame.Select((j, i) => (j, i)).Where(x => x.j.StartsWith("p.Timed@")).ToArray();
        Assert.Equal(2, timed.Length);
        Assert.All(timed, t => Assert.True(t.i > late));
    }

    [Fact]
    public void Repeating_call_keeps_its_period_until_cancelled()
    {
        _p.InvokeRepeating("Timed", 0.1f, 0.25f);
        _host.StepSeconds(1.0f); // at 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, Probe.Journal.Count(j => j.StartsWith("p.Timed@")));
        // Still pending, as the next call is due at 1.1 seconds. Cancelling by name must leave no
        // call of any name, and a further second adds none to the four.
        Assert.True(_p.IsInvoking("Timed"));
        _p.CancelInvoke("Timed");
        Assert.False(_p.IsInvoking());
        _host.StepSeconds(1.0f);
        Assert.Equal(4, Probe.Journal.Count(j => j.StartsWith("p.Timed@")));
    }

    [Fact]
    public void Destroying_the_component_ends_its_timed_calls()
    {
        _p.Invoke("Timed", 0.2f);
        // Destroys the component alone. Its object lives on, so the pending call must end with the
        // component.
        EngineObject.Destroy(_p);
        _host.StepSeconds(0.5f);
        Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("p.Timed@"));
    }

    [Fact]
    public void Unknown_names_do_nothing()
    {
        _p.Invoke("NoSuchMethod", 0f);
        // An unknown routine gives null and an unknown message is ignored; only requireReceiver
        // turns the missing method into an exception.
        Assert.Null(_p.StartCoroutine("NoSuchRoutine"));
        _p.SendMessage("NoSuchMessage");
        _host.Step();
        Assert.Throws<InvalidOperationException>(() => _p.SendMessage("NoSuchMessage", null, requireReceiver: true));
    }

    [Fact]
    public void Messages_reach_components_by_name_with_an_argument_converted_to_the_parameter()
    {
        var child = new GameObject("child");
        child.Transform.SetParent(_p.Transform);
        // The child has no Damage of its own, so the message has to climb to the probe on the
        // parent.
        child.SendMessageUpwards("Damage", 5); // int argument to a float parameter
        _p.SendMessage("Ping");
        Assert.Contains("p.Damage(5)", Probe.Journal);
        Assert.Contains("p.Ping", Probe.Journal);
    }

    public class BaseReceiver : Behaviour
    {
        public readonly List<string> Heard = new();
        public virtual void Hit() => Heard.Add("base.Hit");
        /// <summary>
        /// This overload fits a call with an int exactly, yet must lose to the derived type's
        /// parameterless Hit.
        /// </summary>
        public void Hit(int amount) => Heard.Add($"base.Hit({amount})");
        public void Heal(float amount) => Heard.Add($"base.Heal({amount})");
        /// <summary>
        /// Private and declared on the base, so it shows that a routine is found by name in spite
        /// of both.
        /// </summary>
        private IEnumerator Blink() { Heard.Add("base.Blink"); yield break; }
        public bool Ask() { Heard.Add("base.Ask"); return true; }
    }

    public sealed class DerivedReceiver : BaseReceiver
    {
        public override void Hit() => Heard.Add("derived.Hit");
        // two parameters: not callable by name, so the base's Heal still answers
        public void Heal(float amount, float over) => Heard.Add("derived.Heal");
    }

    [Fact]
    public void Calls_by_name_take_the_closest_declaration_overrides_private_routines_and_results_discarded()
    {
        var go = new GameObject("r");
        var r = go.AddComponent<DerivedReceiver>();
        go.SendMessage("Hit");          // the override
        go.SendMessage("Hit", 3);       // the closest type naming it wins: its parameterless form takes the call
        go.SendMessage("Heal", 2);      // int to float, past the derived two-parameter overload
        go.SendMessage("Ask");          // a result is dropped
        Assert.NotNull(r.StartCoroutine("Blink"));
        Assert.Equal(["derived.Hit", "derived.Hit", "base.Heal(2)", "base.Ask", "base.Blink"], r.Heard);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_but_real_time_waits_do_not()
    {
        bool gameDone = false, realDone = false;
        IEnumerator Game() { yield return new WaitForSeconds(0.1f); gameDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.1f); realDone = true; }
        // Both waits are equally long, so with game time stopped only the clock they follow tells
        // them apart.
        Time.TimeScale = 0f;
        _p.StartCoroutine(Game());
        _p.StartCoroutine(Real());
        _host.StepSeconds(0.5f);
        Assert.False(gameDone);
        Assert.True(realDone);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_goes_on()
    {
        var steps = new List<string>();
        IEnumerator Inner() { steps.Add("inner0"); yield return null; steps.Add("inner1"); }
        IEnumerator Outer() { steps.Add("outer0"); yield return Inner(); steps.Add("outer1"); }
        _p.StartCoroutine(Outer());
        // The inner routine's first segment runs within the same start call, with no frame in
        // between. After one step inner1 and outer1 are both there, so the return to the outer
        // routine costs no frame either.
        Assert.Equal(new[] { "outer0", "inner0" }, steps);
        _host.Step();
        Assert.Equal(new[] { "outer0", "inner0", "inner1", "outer1" }, steps);
    }

    [Fact]
    public void Stopping_a_routine_by_name()
    {
        _p.StartCoroutine("Counting");
        _p.StopCoroutine("Counting");
        // R1 would have come with the first of these frames, so half a second is ample to show
        // that the routine is gone.
        _host.StepSeconds(0.5f);
        Assert.Equal(0, Count("p.R1"));
    }
}
