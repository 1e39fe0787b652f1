/*
 * Drives the city with seeded random input and judges the run by counters gathered after each
 * frame. Run builds the session around a RandomInput, steps the host, then inspects the active
 * scene, the pause state, the player and the guard. The two sides meet in Urgent: Run sets it
 * after a step, and the next Poll clicks more often while it is true. Every 10,000 frames a sample
 * of objects and memory is taken; the first one at or after the warm-up is the baseline for the
 * later ones. The verdict goes to the console and the exit code.
 */
using System.Diagnostics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// Seeded random input over every control the game reads (buttons, axes, both joysticks, raw keys,
/// and clicks on whatever buttons are on screen) for a number of frames of the City. Fails (exit 1)
/// on any exception, a pause or stopped time that outlasts its offer, a player outside the world at the
/// end of a frame, or scene objects or memory that keep growing after the warm-up.
/// <code>soak [frames=200000] [seed=1]</code>
/// </summary>
public static class SoakBench
{
    /// <summary>
    /// Growth up to here counts as loading and filling of pools. It is a multiple of the
    /// 10,000-frame sampling step, so a sample normally falls exactly on it.
    /// </summary>
    private const int WarmupFrames = 20_000;
    /// <summary>The clicker dismisses any offer in a few seconds; a minute means nothing on screen clears it.</summary>
    private const int MaxStuckFrames = 3_600;

    public static void Run()
    {
        var extra = BenchArgs.Extra;
        int frames = extra.Length > 0 ? int.Parse(extra[0], System.Globalization.CultureInfo.InvariantCulture) : 200_000;
        int seed = extra.Length > 1 ? int.Parse(extra[1], System.Globalization.CultureInfo.InvariantCulture) : 1;

        var input = new RandomInput(seed);
        var settings = GameSettings.OnTemporaryFolder("overcity-soak");
        settings.RethrowErrors = false;
        // The game and the input share the seed, so the printed seed is enough to start the same
        // run again.
        settings.Seed = seed;
        settings.Input = input;
        using var session = new GameSession(settings);
        var host = session.Host;
        Application.UrlOpener = new NoOpener();
        Log.WriteToStderr = false;
        int exceptions = 0;
        string firstException = null;
        // a component step that throws is logged as an error naming the step
        string lastReturn = null;
        // Set before the scene loads, so failures logged while loading are counted too. Only
        // error-level messages containing " failed in " count as exceptions. Both texts use ??=,
        // so they keep the first match, lastReturn included.
        Log.Sink = (level, message) =>
        {
            if (message.Contains("left the world", StringComparison.Ordinal)) lastReturn ??= $"frame {TouchControls.Frame}: {message}";
            if (level != Log.ErrorLevel || !message.Contains(" failed in ", StringComparison.Ordinal)) return;
            exceptions++;
            firstException ??= message;
        };

        session.Load(CityScene.Name);

        int stuck = 0, longestStuck = 0, outside = 0, reloads = 0;
        int objectsAfterWarmup = 0, objectsMax = 0;
        long managedAfterWarmup = 0, managedMax = 0, rssAfterWarmup = 0, rssEnd = 0;
        var clock = Stopwatch.StartNew();
        // SOAK_TRACE=<from>,<to> prints the player's state for those frames
        var trace = (Environment.GetEnvironmentVariable("SOAK_TRACE") ?? "").Split(',');
        // Without a valid pair both bounds are -1, and as f starts at 1 the trace condition is
        // then false on every frame.
        int traceFrom = trace.Length == 2 ? int.Parse(trace[0], System.Globalization.CultureInfo.InvariantCulture) : -1;
        int traceTo = trace.Length == 2 ? int.Parse(trace[1], System.Globalization.CultureInfo.InvariantCulture) : -1;
        for (int f = 1; f <= frames; f++)
        {
            try
            {
                host.Step();
            }
            catch (Exception e)
            {
                // An exception that escapes Step is counted beside the logged ones, and the loop
                // goes on, so one run reports the total.
                exceptions++;
                firstException ??= e.ToString();
            }

            var scene = SceneManager.ActiveScene;
            if (scene == null || scene.Name != CityScene.Name)
            {
                // the lose panel's menu button left the city: play on from a fresh one
                reloads++;
                session.Load(CityScene.Name);
                // The cached guard belongs to the scene just left; keeping it would test the new
                // player against the old object. The continue also skips this frame's checks and
                // any sample due on it.
                cachedGuard = null;
                continue;
            }

            bool held = Pause_functionality.pause || Time.TimeScale == 0f;
            // Counts consecutive held frames: after 3 held frames and a free one, stuck is 0 and
            // longestStuck stays at least 3.
            stuck = held ? stuck + 1 : 0;
            longestStuck = Math.Max(longestStuck, stuck);
            input.Urgent = held;

            var player = Player_Tps_Controller.tps_controller;
            var guard = FindGuard(scene);
            if (f >= traceFrom && f <= traceTo && player != null)
                Console.WriteLine($"  {f}: pos {player.Transform.Position} parent {player.Transform.Parent?.Name} dead {player.player_is_dead} drive {player.Drive} kin {player.rb?.IsKinematic} vel {player.rb?.Velocity} pause {Pause_functionality.pause} ts {Time.TimeScale} returns {guard?.returns} offer '{player.offer_on_screen()}'");
            // Frames without a player or a guard are not judged.
            if (player != null && guard != null && !guard.is_inside(player.Transform.Position)) outside++;

            if (f % 10_000 == 0 || f == frames)
            {
                int objects = scene.AllObjects.Count;
                // The forced collection leaves out garbage waiting to be collected, so samples
                // compare what is still referenced.
                long managed = GC.GetTotalMemory(forceFullCollection: true);
                long rss = Process.GetCurrentProcess().WorkingSet64;
                // The second half covers a reload that skipped the sample at frame 20,000: the
                // next sample, say at 30,000, becomes the baseline instead. Later samples only
                // raise the maxima.
                if (f == WarmupFrames || (objectsAfterWarmup == 0 && f > WarmupFrames))
                {
                    objectsAfterWarmup = objects;
                    managedAfterWarmup = managed;
                    rssAfterWarmup = rss;
                }
                else if (f > WarmupFrames)
                {
                    objectsMax = Math.Max(objectsMax, objects);
                    managedMax = Math.Max(managedMax, managed);
                }
                rssEnd = rss;
                Console.WriteLine($"  frame {f}: objects {objects}, managed {managed / 1e6:F1} MB, rss {rss / 1e6:F0} MB, stamina {player?.player_stamina:F1}, health {player?.player_health:F0}, returns {guard?.returns}, {clock.Elapsed.TotalSeconds:F0} s");
            }
        }

        // The allowance is a share plus a fixed margin: from 2,000 objects up to 2,150 pass, and
        // from 100 MB managed up to 141 MB. A run too short to take a baseline leaves it 0, and
        // both tests then pass.
        bool objectsFlat = objectsAfterWarmup == 0 || objectsMax <= objectsAfterWarmup * 1.05 + 50;
        bool memoryFlat = managedAfterWarmup == 0 || managedMax <= managedAfterWarmup * 1.25 + 16_000_000;
        Console.WriteLine($"soak seed {seed}: {frames} frames in {clock.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"exceptions: {exceptions}");
        Console.WriteLine($"longest_pause_frames: {longestStuck} (limit {MaxStuckFrames})");
        Console.WriteLine($"frames_player_outside: {outside}");
        Console.WriteLine($"menu_reloads: {reloads}, clicks: {input.Clicks}, keys: {input.Keys}");
        Console.WriteLine($"objects_after_warmup: {objectsAfterWarmup}, objects_max_after: {objectsMax}");
        Console.WriteLine($"managed_mb_after_warmup: {managedAfterWarmup / 1e6:F1}, managed_mb_max_after: {managedMax / 1e6:F1}");
        Console.WriteLine($"rss_mb_after_warmup: {rssAfterWarmup / 1e6:F0}, rss_mb_end: {rssEnd / 1e6:F0}");
        if (firstException != null) Console.WriteLine("first exception: " + firstException);
        if (lastReturn != null) Console.WriteLine("first return: " + lastReturn);

        // The working set is printed but takes no part in the verdict.
        bool pass = exceptions == 0 && longestStuck <= MaxStuckFrames && outside == 0 && objectsFlat && memoryFlat;
        Console.WriteLine(pass ? "soak: PASS" : "soak: FAIL");
        Environment.ExitCode = pass ? 0 : 1;
    }

    private static World_edge_guard cachedGuard;

    private static World_edge_guard FindGuard(Scene scene)
    {
        // A hit is kept until Run clears it on a reload. A miss is not kept, so the search over
        // the root objects repeats on the next frame.
        if (cachedGuard != null) return cachedGuard;
        foreach (var go in scene.RootObjects)
        {
            var guard = go.GetComponent<World_edge_guard>();
            if (guard != null) return cachedGuard = guard;
        }
        return null;
    }

    /// <summary>
    /// Reports success without opening anything, so random clicks on links start no browser.
    /// </summary>
    private sealed class NoOpener : IUrlOpener
    {
        public bool Open(string url) => true;
    }

    /// <summary>
    /// Changes a random control every few frames and holds it a while, like a player mashing; clicks
    /// buttons on screen now and then, and at once while the game is paused or time is stopped.
    /// </summary>
    private sealed class RandomInput : IInputSource
    {
        /// <summary>
        /// The one source of every choice here. Adding, removing or reordering a draw changes all
        /// later input for the same seed.
        /// </summary>
        private readonly Random random;
        /// <summary>
        /// Controls in held and axes, like the two stick flags, last until a later change; Poll
        /// writes them out again on each call.
        /// </summary>
        private readonly HashSet<string> held = new(StringComparer.Ordinal);
        private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
        private readonly List<UIButton> buttons = new(), found = new();
        private bool move, action;
        private int nextChange;

        public bool Urgent;
        public int Clicks, Keys;

        public RandomInput(int seed) => random = new Random(seed);

        public void Poll(int frame, InputFrame state)
        {
            if (frame >= nextChange)
            {
                // The upper bound is exclusive, so the gap is 1 to 89 frames. As nextChange starts
                // at 0, the first poll already makes a change.
                nextChange = frame + random.Next(1, 90);
                Change(state);
            }
            // About one click in 30 frames, so some 120 tries fit into the 3,600 frames a pause
            // may last.
            if (Urgent && random.Next(30) == 0) ClickSomething(state);

            foreach (var b in held) state.SetButton(b, true);
            foreach (var (name, value) in axes) state.SetAxis(name, value);
            state.SetJoystick(TouchJoystick.Move, move);
            state.SetJoystick(TouchJoystick.Action, action);
        }

        private void Change(InputFrame state)
        {
            // Axes own two of the six outcomes. A click needs a second draw, so it comes from
            // about one change in 18.
            switch (random.Next(6))
            {
                case 0:
                {
                    string b = ControlNames.Buttons[random.Next(ControlNames.Buttons.Count)];
                    // Remove returns false when the button was not held, which makes this a
                    // toggle.
                    if (!held.Remove(b)) held.Add(b);
                    break;
                }
                case 1:
                case 2:
                {
                    string a = ControlNames.Axes[random.Next(ControlNames.Axes.Count)];
                    float limit = a.StartsWith("Mouse", StringComparison.Ordinal) ? 8f : 1f;
                    // One draw in four returns the axis to rest. Otherwise the value is spread
                    // over plus and minus limit: a draw of 0.75 gives 0.5, or 4 on a "Mouse" axis.
                    axes[a] = random.Next(4) == 0 ? 0f : (float)(random.NextDouble() * 2 - 1) * limit;
                    break;
                }
                case 3:
                    if (random.Next(2) == 0) move = !move;
                    else action = !action;
                    break;
                case 4:
                    Keys++;
                    state.SetKey(ControlNames.Keys[random.Next(ControlNames.Keys.Count)], true);
                    break;
                default:
                    if (random.Next(3) == 0) ClickSomething(state);
                    break;
            }
        }

        private void ClickSomething(InputFrame state)
        {
            var scene = SceneManager.ActiveScene;
            if (scene == null) return;
            buttons.Clear();
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy) continue;
                root.GetComponentsInChildren(false, found);
                buttons.AddRange(found);
            }
            // Buttons with a HoldsButton value are left out, as are those that can't be pressed
            // now. The list may end up empty, and then no click is counted or queued.
            buttons.RemoveAll(b => !b.IsInteractableNow || !string.IsNullOrEmpty(b.HoldsButton));
            if (buttons.Count == 0) return;
            Clicks++;
            state.EnqueueClick(buttons[random.Next(buttons.Count)].GameObject.Name);
        }
    }
}
