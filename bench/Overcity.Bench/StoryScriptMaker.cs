using System.Globalization;
using System.Numerics;
using System.Text;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// Writes tests/scripts/tutorial.txt and first_mission.txt from headless runs of the current game (City,
/// seed 1, the story on, a fresh data folder), the way make_chase_script writes the chase: the run reads
/// its input only from the lines written so far. It presses each panel's button by name once the panel
/// is up (a tutorial step, a dialogue line once typed, the guide, the passed panel, a hint), does each
/// tutorial step's action while its hint shows, and walks to the marker's destination by the move stick.
/// Each file is then replayed in a fresh run and checked; the first mission's is also run a second time
/// on the same data folder, which must pay nothing but the start-up bonus.
/// </summary>
public static class StoryScriptMaker
{
    public const string DefaultFolder = "tests/scripts";
    public const int Seed = 1;
    public const int MaxFrames = 12000;
    private const int Tail = 60;          // frames recorded after the goal
    private const int Think = 20;         // frames a panel is up before its button is pressed
    private const int StuckFrames = 600;  // walking this long without getting nearer: give up

    private enum Goal { Tutorial, FirstMission }

    public static void Run()
    {
        string folder = BenchArgs.Extra.Length > 0 ? BenchArgs.Extra[0] : DefaultFolder;
        if (!Make(folder, "tutorial.txt", Goal.Tutorial)) return;
        Make(folder, "first_mission.txt", Goal.FirstMission);
    }

    /// <summary>What a run of a story script shows.</summary>
    public sealed class Outcome
    {
        public int TutorialEnd, MissionCleared, End;
        public bool TutorialActive;
        public int Cash, StartCash;
        public bool FileCleared;
        public string Current = "";
        public readonly List<string> Cleared = new();
    }

    private static bool Make(string folder, string file, Goal goal)
    {
        string path;
        try { path = Path.GetFullPath(Path.Combine(folder, file)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Fail(file, $"bad output folder '{folder}': {e.Message}");
        }

        string text;
        List<Vector3> trail;
        Outcome made;
        try { (text, made, trail) = Generate(goal); }
        catch (InvalidOperationException e) { return Fail(file, e.Message); }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(file, $"cannot write '{path}': {e.Message}");
        }
        Console.WriteLine($"wrote {path}: {made.End} frames");
        Print("generated", made);

        string data = NewFolder();
        try
        {
            var replay = Play(ScriptedInput.Load(path), made.End, data, trail, out int diverged);
            Print("replayed", replay);
            if (diverged > 0) return Fail(file, $"the replay left the generating run at frame {diverged}");
            string problem = goal == Goal.Tutorial ? CheckTutorial(replay) : CheckFirstMission(replay);
            if (problem != null) return Fail(file, problem);
            if (goal == Goal.FirstMission)
            {
                var again = Play(ScriptedInput.Load(path), made.End, data, null, out _);
                Print("second run", again);
                problem = CheckSecondRun(replay, again);
                if (problem != null) return Fail(file, "second run on the same data folder: " + problem);
            }
        }
        finally { Delete(data); }
        Console.WriteLine("replay ok");
        return true;
    }

    public static string CheckTutorial(Outcome o) =>
        o.TutorialEnd == 0 || o.TutorialActive ? "the tutorial did not end" : null;

    public static string CheckFirstMission(Outcome o)
    {
        string first = StoryMissions.Names[0];
        if (o.Cleared.Count != 1 || o.Cleared[0] != first) return $"cleared [{string.Join(", ", o.Cleared)}], expected [{first}]";
        if (!o.FileCleared) return $"{first}.dat does not hold mission_clear_data true";
        int expected = o.StartCash + StoryMissions.Rewards[0] + StoryMissions.FirstMissionMoney;
        if (o.Cash != expected) return $"cash {o.Cash}, expected {expected}";
        if (o.Current != StoryMissions.Names[1]) return $"current '{o.Current}', expected {StoryMissions.Names[1]}";
        return null;
    }

    public static string CheckSecondRun(Outcome first, Outcome again)
    {
        if (again.Cleared.Count != 1 || again.Cleared[0] != StoryMissions.Names[0]) return $"cleared [{string.Join(", ", again.Cleared)}]";
        if (again.Cash != first.Cash + Cash_Manager.start_bonus) return $"cash {again.Cash}, expected {first.Cash + Cash_Manager.start_bonus} (the start-up bonus only)";
        if (again.Current != StoryMissions.Names[1]) return $"current '{again.Current}'";
        return null;
    }

    private static void Print(string what, Outcome o) =>
        Console.WriteLine($"{what}: tutorial ends {o.TutorialEnd}, mission cleared {o.MissionCleared}, end {o.End}, cash {o.Cash}, " +
                          $"cleared [{string.Join(", ", o.Cleared)}], current '{o.Current}'");

    private static bool Fail(string file, string message)
    {
        Console.Error.WriteLine($"make_story_scripts ({file}): {message}");
        Environment.ExitCode = 1;
        return false;
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "overcity-story-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ------------------------------------------------------------------ runs

    /// <summary>The game's start as `--scene City --seed 1 --data-dir D` does it (the story on, as the command line has it).</summary>
    private sealed class StoryRun : IDisposable
    {
        private readonly GameSession _session;

        public StoryRun(IInputSource input, string folder)
        {
            var settings = new GameSettings
            {
                DataDir = folder,
                Seed = Seed,
                Input = input,
                RethrowErrors = false,
                City = new CityContentOptions { Story = true },
            };
            _session = new GameSession(settings);
            _session.Load(CityScene.Name);
        }

        public void Step() => _session.Step();

        public void Dispose() => _session.Dispose();
    }

    public static Outcome Play(ScriptedInput input, int frames, string folder, List<Vector3> trail, out int diverged)
    {
        var o = new Outcome();
        diverged = 0;
        using var run = new StoryRun(input, folder);
        for (int frame = 1; frame <= frames; frame++)
        {
            run.Step();
            var player = Player_Tps_Controller.tps_controller;
            var at = player != null ? player.Transform.Position : Vector3.Zero;
            if (diverged == 0 && trail != null && frame <= trail.Count && at != trail[frame - 1]) diverged = frame;
            Observe(o, frame);
        }
        o.End = frames;
        return o;
    }

    private static void Observe(Outcome o, int frame)
    {
        var story = StoryContent.Current;
        if (frame == 1) o.StartCash = Prefs.GetInt(Enum_save_var.score, 0);
        o.Cash = Prefs.GetInt(Enum_save_var.score, 0);
        o.TutorialActive = Tutorial_ingame.tutorial_mode;
        if (o.TutorialEnd == 0 && frame > 1 && !Tutorial_ingame.tutorial_mode && !string.IsNullOrEmpty(Prefs.GetString(Tutorial_ingame.done_key, "")))
            o.TutorialEnd = frame;
        o.Cleared.Clear();
        if (story?.System?.missions != null)
            foreach (var m in story.System.missions)
                if (m.mission_cleared) o.Cleared.Add(m.mission_name);
        o.Current = story?.System?.current_mission()?.mission_name ?? "";
        if (o.MissionCleared == 0 && o.Cleared.Count > 0) o.MissionCleared = frame;
        o.FileCleared = SaveFile.TryLoad(StoryMissions.Names[0] + ".dat", serialized_data.record_name, out var record, out _)
            && serialized_data.try_from_record(record, out var data) && data.mission_clear_data;
    }

    // ------------------------------------------------------------------ generating

    /// <summary>What the script last set each channel to, writing a line on every change.</summary>
    private sealed class Channels
    {
        private readonly GrowingScript _script;
        private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
        private readonly HashSet<string> _held = new(StringComparer.Ordinal);
        private bool _move, _action;

        public Channels(GrowingScript script) => _script = script;

        public int Frame;

        public void Axis(string name, float value)
        {
            value = MathF.Round(Math.Clamp(value, -1f, 1f) * 20f) / 20f + 0f;
            _axes.TryGetValue(name, out float old);
            if (old == value) return;
            _axes[name] = value;
            _script.Add($"{Frame} axis {name} {value.ToString("0.##", CultureInfo.InvariantCulture)}");
        }

        public void Move(bool down)
        {
            if (down == _move) return;
            _move = down;
            _script.Add($"{Frame} joystick move {(down ? "down" : "up")}");
        }

        public void Action(bool down)
        {
            if (down == _action) return;
            _action = down;
            _script.Add($"{Frame} joystick action {(down ? "down" : "up")}");
        }

        public void Hold(string button, bool down)
        {
            if (down ? !_held.Add(button) : !_held.Remove(button)) return;
            _script.Add($"{Frame} {(down ? "hold" : "release")} {button}");
        }

        public void Click(string objectName) => _script.Add($"{Frame} click {objectName}");

        public void StandStill()
        {
            Axis("Horizontal", 0f);
            Axis("Vertical", 0f);
            Axis("Mouse X", 0f);
            Move(false);
            Action(false);
            Hold("Run", false);
        }
    }

    private static readonly string[] PanelButtons =
    {
        StoryHud.pass_continue_name, StoryHud.guide_continue_name, StoryHud.small_tutorial_button_name, StoryHud.dialogue_next_name,
    };

    private static (string text, Outcome outcome, List<Vector3> trail) Generate(Goal goal)
    {
        var script = new GrowingScript();
        var ch = new Channels(script);
        var o = new Outcome();
        var trail = new List<Vector3>(MaxFrames);
        string folder = NewFolder();
        string waitingFor = null;
        int waitingSince = 0, bestFrame = 0;
        float best = float.MaxValue;
        Transform lastGoal = null;
        try
        {
            using var run = new StoryRun(script, folder);
            for (int frame = 1; frame <= MaxFrames; frame++)
            {
                ch.Frame = frame;
                var story = StoryContent.Current;
                var player = Player_Tps_Controller.tps_controller;

                // a panel is up: stand, wait a moment, press its button
                string button = ShownButton(story);
                if (button != null)
                {
                    ch.StandStill();
                    if (waitingFor != button)
                    {
                        waitingFor = button;
                        waitingSince = frame;
                    }
                    else if (frame - waitingSince >= Think)
                    {
                        ch.Click(button);
                        waitingFor = null;
                    }
                }
                else
                {
                    waitingFor = null;
                    if (story != null && player != null && Tutorial_ingame.tutorial_mode) TutorialAction(ch, player);
                    else if (goal == Goal.FirstMission && story?.System?.destiny_point_selected != null && player != null)
                    {
                        var target = story.System.destiny_point_selected;
                        if (target != lastGoal)
                        {
                            lastGoal = target;
                            best = float.MaxValue;
                            bestFrame = frame;
                        }
                        float d = WalkTowards(ch, player, target.Position);
                        if (d < best - 0.1f)
                        {
                            best = d;
                            bestFrame = frame;
                        }
                        else if (frame - bestFrame > StuckFrames)
                            throw new InvalidOperationException($"stuck {d:0.0} m from {target.GameObject.Name} at frame {frame}");
                    }
                    else ch.StandStill();
                }

                bool done = goal == Goal.Tutorial ? o.TutorialEnd > 0 : o.MissionCleared > 0 && !PassPanelUp(story);
                if (done && o.End == 0) o.End = frame + Tail;
                if (o.End > 0 && frame >= o.End)
                {
                    o.End = frame;
                    break;
                }

                run.Step();
                if (Time.FrameCount != frame) throw new InvalidOperationException($"the engine ran frame {Time.FrameCount} where the script wrote {frame}");
                trail.Add(player != null ? player.Transform.Position : Vector3.Zero);
                Observe(o, frame);
            }
        }
        finally { Delete(folder); }
        if (o.End == 0)
            throw new InvalidOperationException($"goal not reached within {MaxFrames} frames: tutorial ends {o.TutorialEnd}, cleared [{string.Join(", ", o.Cleared)}]");

        var text = new StringBuilder();
        text.Append("# run: --scene City --seed 1 --frames ").Append(o.End).Append('\n');
        text.Append("# Play it on a fresh --data-dir (the missions and the tutorial are saved there).\n");
        if (goal == Goal.Tutorial)
            text.Append("# A first run: the intro flight, then every tutorial step (button, then the guided action) until the tutorial ends at frame ")
                .Append(o.TutorialEnd).Append(".\n");
        else
            text.Append("# A first run: the intro flight and the tutorial (ends at frame ").Append(o.TutorialEnd)
                .Append("), then the first mission by the marker: talk to the man, take his cash, talk again; cleared at frame ")
                .Append(o.MissionCleared).Append(".\n");
        text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
        text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_story_scripts tests/scripts\n");
        text.Append(script.Text);
        return (text.ToString(), o, trail);
    }

    private static bool PassPanelUp(StoryScene story) => story?.Hud?.pass_panel != null && story.Hud.pass_panel.ActiveInHierarchy;

    /// <summary>The name of the story button that is up now (the tutorial's step buttons, then the panels'), or null.</summary>
    private static string ShownButton(StoryScene story)
    {
        if (story == null) return null;
        var tutorial = story.Tutorial;
        if (tutorial != null && tutorial.tuts != null)
            foreach (var step in tutorial.tuts)
                if (step != null && step.ActiveInHierarchy)
                    foreach (var b in step.GetComponentsInChildren<UIButton>())
                        if (b.GameObject.ActiveInHierarchy) return b.GameObject.Name;
        foreach (var name in PanelButtons)
        {
            var go = story.Hud.Root.Transform.FindDeep(name);
            if (go != null && go.GameObject.ActiveInHierarchy) return name;
        }
        return null;
    }

    /// <summary>Does what the shown hint asks: walk, look round, run, or use the action stick.</summary>
    private static void TutorialAction(Channels ch, Player_Tps_Controller player)
    {
        var rig = Follow_Camera_Rig.cam_script;
        if (Shown(player.move_joystick_guide))
        {
            ch.Move(true);
            ch.Axis("Vertical", 1f);
        }
        else if (rig != null && Shown(rig.rotate_cam_guide))
        {
            ch.StandStill();
            ch.Axis("Mouse X", 0.5f);
        }
        else if (Shown(player.run_joystick_guide))
        {
            ch.Move(true);
            ch.Axis("Vertical", 1f);
            ch.Hold("Run", true);
        }
        else if (Shown(player.overview_joystick_guide))
        {
            ch.StandStill();
            ch.Action(true);
        }
        else ch.StandStill();
    }

    private static bool Shown(GameObject go) => go != null && go.ActiveInHierarchy;

    /// <summary>Walks toward <paramref name="point"/> with the move stick, relative to the camera; returns the flat distance.</summary>
    private static float WalkTowards(Channels ch, Player_Tps_Controller player, Vector3 point)
    {
        var cam = Camera.Main;
        var to = point - player.Transform.Position;
        to.Y = 0f;
        float d = to.Length();
        if (cam == null || d < 0.05f)
        {
            ch.StandStill();
            return d;
        }
        to /= d;
        var f = cam.Transform.Forward;
        f.Y = 0f;
        f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0f, -f.X);
        float v = Vector3.Dot(to, f), h = Vector3.Dot(to, r);
        float scale = 1f / MathF.Max(MathF.Abs(v), MathF.Abs(h));
        ch.Axis("Mouse X", 0f);
        ch.Move(true);
        ch.Axis("Vertical", v * scale);
        ch.Axis("Horizontal", h * scale);
        return d;
    }
}
