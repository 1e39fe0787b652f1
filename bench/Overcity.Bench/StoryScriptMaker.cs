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
/// on the same data folder, which must pay nothing but the start-up bonus. first_arc.txt goes on through
/// the first arc's four missions, shooting the missions' enemies (and officers that come close) on the
/// way; the walks follow navigation paths.
/// </summary>
public static class StoryScriptMaker
{
    public const string DefaultFolder = "tests/scripts";
    public const int Seed = 1;
    public const int MaxFrames = 30000;
    private const int Tail = 60;          // frames recorded after the goal
    private const int Think = 20;         // frames a panel is up before its button is pressed
    private const int StuckFrames = 900;  // walking this long without getting nearer: give up
    private const int JumpAfter = 60;      // ...this long: jump now and then
    private const int SideStepAfter = 240; // ...and this long: step aside
    private const int SideStepFrames = 50; // a step aside lasts this long...
    private const int SideStepCycle = 150; // ...once in this many frames, walking on in between

    private static readonly bool Trace = Environment.GetEnvironmentVariable("STORY_TRACE") == "1";

    private enum Goal { Tutorial, FirstMission, FirstArc }

    private const float FightRange = 26f;   // a mission enemy this near is shot before walking on
    private const float PoliceRange = 10f;
    private const float ShotRange = 13f;    // inside the shotgun's 15 m  // an officer this near, fighting the player, too
    private const float FireWithin = 0.35f; // metres between the aim ray and the chest to start firing
    private const float FireUntil = 1.0f;   // ...and to stop

    public static void Run()
    {
        string folder = BenchArgs.Extra.Length > 0 ? BenchArgs.Extra[0] : DefaultFolder;
        if (!Make(folder, "tutorial.txt", Goal.Tutorial)) return;
        if (!Make(folder, "first_mission.txt", Goal.FirstMission)) return;
        Make(folder, "first_arc.txt", Goal.FirstArc);
    }

    /// <summary>What a run of a story script shows.</summary>
    public sealed class Outcome
    {
        public int TutorialEnd, MissionCleared, End;
        public bool TutorialActive;
        public int Cash, StartCash;
        public string ArcText = "";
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
            string problem = goal switch
            {
                Goal.Tutorial => CheckTutorial(replay),
                Goal.FirstMission => CheckFirstMission(replay),
                _ => CheckFirstArc(replay),
            };
            if (problem != null) return Fail(file, problem);
            if (goal != Goal.Tutorial)
            {
                var again = Play(ScriptedInput.Load(path), made.End, data, null, out _);
                Print("second run", again);
                problem = CheckSecondRun(replay, again, goal == Goal.FirstMission);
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

    public static string CheckFirstArc(Outcome o)
    {
        var arc = StoryMissions.Names.Take(4).ToArray();
        if (!o.Cleared.SequenceEqual(arc)) return $"cleared [{string.Join(", ", o.Cleared)}], expected [{string.Join(", ", arc)}]";
        if (!o.ArcText.StartsWith(Delegate_Subscriber_mission_based.first_arc_text, StringComparison.Ordinal)) return $"the last passed text is '{o.ArcText}'";
        if (o.Current != StoryMissions.Names[4]) return $"current '{o.Current}', expected {StoryMissions.Names[4]}";
        return null;
    }

    /// <summary>
    /// The same script again on the same folder: nothing is cleared or paid again. The first mission's
    /// second run adds exactly the start-up bonus; a longer one may pick up a victim's dropped money,
    /// but never a mission's reward.
    /// </summary>
    public static string CheckSecondRun(Outcome first, Outcome again, bool exact)
    {
        if (!again.Cleared.SequenceEqual(first.Cleared)) return $"cleared [{string.Join(", ", again.Cleared)}]";
        int expected = first.Cash + Cash_Manager.start_bonus;
        if (exact ? again.Cash != expected : again.Cash < expected || again.Cash >= expected + StoryMissions.Rewards.Min())
            return $"cash {again.Cash}, expected {expected} (the start-up bonus only)";
        if (again.Current != first.Current) return $"current '{again.Current}'";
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
        if (story?.Hud?.pass_panel != null && story.Hud.pass_panel.ActiveInHierarchy) o.ArcText = story.Hud.pass_text.Text;
        o.FileCleared = SaveFile.TryLoad(StoryMissions.Names[0] + ".dat", serialized_data.record_name, out var record, out _)
            && serialized_data.try_from_record(record, out var data) && data.mission_clear_data;
    }

    // ------------------------------------------------------------------ generating

    /// <summary>Lets go of walking, looking, both sticks and running.</summary>
    private static void StandStill(ScriptRecorder ch)
    {
        ch.Axis("Horizontal", 0f);
        ch.Axis("Vertical", 0f);
        ch.Axis("Mouse X", 0f);
        ch.Move(false);
        ch.Action(false);
        ch.Hold("Run", false);
    }

    private static readonly string[] PanelButtons =
    {
        StoryHud.pass_continue_name, StoryHud.guide_continue_name, StoryHud.small_tutorial_button_name, StoryHud.dialogue_next_name,
    };

    private static (string text, Outcome outcome, List<Vector3> trail) Generate(Goal goal)
    {
        var ch = new ScriptRecorder();
        var o = new Outcome();
        var trail = new List<Vector3>(MaxFrames);
        string folder = NewFolder();
        string waitingFor = null;
        int waitingSince = 0, bestFrame = 0;
        float best = float.MaxValue;
        Transform lastGoal = null, pathFor = null;
        var path = new NavPath();
        try
        {
            using var run = new StoryRun(ch, folder);
            for (int frame = 1; frame <= MaxFrames; frame++)
            {
                ch.Frame = frame;
                ch.CloseFinishedAdvert();
                var story = StoryContent.Current;
                var player = Player_Tps_Controller.tps_controller;

                // a panel is up: stand, wait a moment, press its button
                string button = ShownButton(story);
                if (button != null)
                {
                    StandStill(ch);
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
                    else if (goal == Goal.FirstArc && player != null && OutOfAmmo(player) && NearestPickup(story, player) is { } pickup)
                    {
                        // the gun is spent: fetch the mission's spare one first
                        ch.Action(false);
                        ch.Axis("Mouse Y", 0f);
                        WalkTowards(ch, player, pickup.Transform.Position);
                        bestFrame = frame;
                    }
                    else if (goal == Goal.FirstArc && player != null && Camera.Main != null && NearestEnemy(story, player) is { } enemy)
                    {
                        bestFrame = frame; // fighting is not being stuck
                        ch.Move(false);
                        ch.Axis("Vertical", 0f);
                        ch.Axis("Horizontal", 0f);
                        var (mx, my, miss) = AimMath.Toward(Camera.Main, player, enemy.Transform.Position + new Vector3(0f, 1.3f, 0f));
                        ch.Axis("Mouse X", mx);
                        ch.Axis("Mouse Y", my);
                        if (Trace && frame % 120 == 0) Console.WriteLine($"{frame} fight {enemy.Name} hp {enemy.GetComponent<Generic_Health_System>().health} d {Vector3.Distance(enemy.Transform.Position, player.Transform.Position):0.0} miss {Math.Min(miss, 99):0.00} gun {player.gun_name_selected} clip {player.bullets_in_clip} at {player.Transform.Position} {story.System.current_mission()?.mission_name}");
                        bool inRange = Vector3.Distance(enemy.Transform.Position, player.Transform.Position) < ShotRange;
                        if (miss < FireWithin && inRange) ch.Action(true);
                        else if (miss > FireUntil || !inRange) ch.Action(false);
                    }
                    else if (goal != Goal.Tutorial && story?.System?.destiny_point_selected != null && player != null)
                    {
                        ch.Action(false);
                        ch.Axis("Mouse Y", 0f);
                        var target = story.System.destiny_point_selected;
                        if (target != lastGoal)
                        {
                            lastGoal = target;
                            best = float.MaxValue;
                            bestFrame = frame;
                        }
                        if (frame % 30 == 0 || target != pathFor)
                        {
                            pathFor = target;
                            if (!NavMesh.CalculatePath(player.Transform.Position, target.Position, NavMesh.AllAreas, path)) path.ClearCorners();
                        }
                        var corner = NextCorner(path, player.Transform.Position, target.Position);
                        int blocked = frame - bestFrame;
                        // a kerb in the way: jump up it (only onto ground a little higher, never onto props or roofs)
                        if (blocked > JumpAfter && blocked % 40 == 0 && KerbAhead(player.Transform.Position, corner)) ch.Press("Jump");
                        if (blocked > SideStepAfter && (blocked - SideStepAfter) % SideStepCycle < SideStepFrames)
                        {
                            // something stands in the way: step to one side for a moment, then walk on from
                            // there (a fresh path from a fresh spot), the other side next time
                            var to = corner - player.Transform.Position;
                            int tries = (blocked - SideStepAfter) / SideStepCycle;
                            var side = new Vector3(to.Z, 0f, -to.X) * (tries % 2 == 0 ? 1f : -1f);
                            corner = player.Transform.Position + side;
                        }
                        WalkTowards(ch, player, corner);
                        if (Trace && frame % 30 == 0) Console.WriteLine($"{frame} at {player.Transform.Position} corner {corner} goal {target.GameObject.Name} blocked {blocked} cam {Camera.Main.Transform.Forward} mission {story.System.current_mission()?.mission_name}");
                        float d = Flat(target.Position - player.Transform.Position);
                        if (d < best - 0.1f)
                        {
                            best = d;
                            bestFrame = frame;
                        }
                        else if (frame - bestFrame > StuckFrames)
                            throw new InvalidOperationException($"stuck {d:0.0} m from {target.GameObject.Name} at frame {frame} (at {player.Transform.Position}, goal {target.Position}, path {path.Status}: {string.Join(" ", path.Corners)}; health {player.player_health}, pause {Pause_functionality.pause}, time scale {Time.TimeScale}, no walk {Player_Tps_Controller.not_allowed_to_walk}, retrieve {Player_Tps_Controller.retrieve_now}; near: {string.Join(", ", Physics.OverlapSphere(player.Transform.Position + new Vector3(0f, 1f, 0f), 1.5f).Select(c => c.GameObject.Name + "/" + c.Transform.Parent?.GameObject.Name))})");
                    }
                    else StandStill(ch);
                }

                bool done = goal switch
                {
                    Goal.Tutorial => o.TutorialEnd > 0,
                    Goal.FirstMission => o.MissionCleared > 0 && !PassPanelUp(story),
                    _ => o.Cleared.Count >= 4 && !PassPanelUp(story),
                };
                if (done && o.End == 0) o.End = frame + Tail;
                if (o.End > 0 && frame >= o.End)
                {
                    o.End = frame;
                    break;
                }

                // shot down (time stops with the offer): take the advert's refill and play on
                string offer = player != null ? player.offer_on_screen() : "";
                if (offer == "watch_video_get_health") ch.Click(DeathPanels.health_watch);
                else if (offer == "watch_video_get_full_stamina") ch.Click(DeathPanels.stamina_watch);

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
        else if (goal == Goal.FirstMission)
            text.Append("# A first run: the intro flight and the tutorial (ends at frame ").Append(o.TutorialEnd)
                .Append("), then the first mission by the marker: talk to the man, take his cash, talk again; cleared at frame ")
                .Append(o.MissionCleared).Append(".\n");
        else
            text.Append("# A first run: the flight, the tutorial (ends at frame ").Append(o.TutorialEnd)
                .Append("), then the first arc's four missions by the marker, shooting the mission's enemies on the way, to the arc's passed text.\n");
        text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
        text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_story_scripts tests/scripts\n");
        text.Append(ch.Text);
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
    private static void TutorialAction(ScriptRecorder ch, Player_Tps_Controller player)
    {
        var rig = Follow_Camera_Rig.cam_script;
        if (Shown(player.move_joystick_guide))
        {
            ch.Move(true);
            ch.Axis("Vertical", 1f);
        }
        else if (rig != null && Shown(rig.rotate_cam_guide))
        {
            StandStill(ch);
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
            StandStill(ch);
            ch.Action(true);
        }
        else StandStill(ch);
    }

    private static bool Shown(GameObject go) => go != null && go.ActiveInHierarchy;

    private static bool OutOfAmmo(Player_Tps_Controller player) =>
        !string.IsNullOrEmpty(player.gun_name_selected) && player.bullets_in_clip <= 0 && player.total_bullets_selected <= 0;

    /// <summary>The nearest gun pickup of the current mission's content still lying there.</summary>
    private static GameObject NearestPickup(StoryScene story, Player_Tps_Controller player)
    {
        var content = story?.System?.current_mission()?.current_misssion_gameobject;
        if (content == null) return null;
        GameObject best = null;
        float bestD = float.MaxValue;
        foreach (var t in content.GetComponentsInChildren<Transform>())
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy || !(go.CompareTag("Pickable_guns") || go.CompareTag("Pickable_Rifles"))) continue;
            float d = Vector3.Distance(go.Transform.Position, player.Transform.Position);
            if (d < bestD)
            {
                bestD = d;
                best = go;
            }
        }
        return best;
    }

    /// <summary>The nearest living enemy of the current mission within reach (gangsters, thugs, soldiers; not the people you talk to).</summary>
    private static GameObject NearestEnemy(StoryScene story, Player_Tps_Controller player)
    {
        var content = story?.System?.current_mission()?.current_misssion_gameobject;
        if (content == null) return null;
        GameObject best = null;
        float bestD = FightRange;
        foreach (var ai in content.GetComponentsInChildren<EnemySubscribe>())
        {
            if (!ai.GameObject.ActiveInHierarchy || ai.types_of_ai == AI_Types.Civilian_AI) continue;
            var health = ai.GetComponent<Generic_Health_System>();
            if (health == null || health.health <= 0) continue;
            float d = Vector3.Distance(ai.Transform.Position, player.Transform.Position);
            if (d < bestD)
            {
                bestD = d;
                best = ai.GameObject;
            }
        }
        if (best != null) return best;
        // officers after the player (the kills raise stars) are in the way: shoot the near ones too
        var manager = AI_Manager.ai_manager_singleton;
        if (manager == null) return null;
        bestD = PoliceRange;
        foreach (var o in manager.all_ai_police_characters_spawned)
        {
            if (o == null || !o.ActiveInHierarchy) continue;
            var health = o.GetComponent<Generic_Health_System>();
            var ai = o.GetComponent<EnemySubscribe>();
            if (health == null || health.health <= 0 || ai == null || ai.ai_behaviour_action != AI_Behaviour_Actions.Melee_Fight_and_shooting) continue;
            float d = Vector3.Distance(o.Transform.Position, player.Transform.Position);
            if (d < bestD)
            {
                bestD = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>Whether the ground half a metre ahead is a step up of a kerb's height.</summary>
    private static bool KerbAhead(Vector3 from, Vector3 toward)
    {
        var dir = toward - from;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-4f) return false;
        var probe = from + Vector3.Normalize(dir) * 0.6f + new Vector3(0f, 1f, 0f);
        if (!Physics.Raycast(probe, new Vector3(0f, -1f, 0f), out var hit, 1.5f, 1 << 0)) return false;
        float rise = hit.Point.Y - from.Y;
        return rise > 0.05f && rise < 0.4f;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>The first corner after the path's start more than a metre away, or the goal itself.</summary>
    private static Vector3 NextCorner(NavPath path, Vector3 from, Vector3 goal)
    {
        var corners = path.Corners;
        for (int i = 1; i < corners.Count; i++)
            if (Flat(corners[i] - from) > 1f) return corners[i];
        return goal;
    }

    /// <summary>Walks toward <paramref name="point"/> with the move stick, relative to the camera; returns the flat distance.</summary>
    private static float WalkTowards(ScriptRecorder ch, Player_Tps_Controller player, Vector3 point)
    {
        var cam = Camera.Main;
        var to = point - player.Transform.Position;
        to.Y = 0f;
        float d = to.Length();
        if (cam == null || d < 0.05f)
        {
            StandStill(ch);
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
