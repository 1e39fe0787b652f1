using System.Globalization;
using System.Numerics;
using System.Text;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// Writes tests/scripts/carjack.txt from a headless run of the current game (City, seed 1): walk onto
/// the lane ahead of the nearest traffic car, which brakes for the player; press F in its entry zone,
/// let the sequence throw the driver out, then drive the car along its own lane until it is well away
/// from where the player got in. Like make_chase_script, the run reads its input only from the lines
/// written so far, and the written file is replayed in a fresh run and checked.
/// </summary>
public static class CarScriptMaker
{
    public const string DefaultOutput = "tests/scripts/carjack.txt";
    public const int Seed = 1;
    public const int MaxFrames = 6000;
    /// <summary>
    /// The hunt for a car starts after this frame (5 s): the arrival fill wakes the first cars all round the
    /// spawn at once, and the nearest of them then stands in the queue they make at the next corner.
    /// </summary>
    public const int HuntFrom = 300;
    public static float DriveAway = 60f;
    public const int TailFrames = 30;
    private static readonly bool Trace = Environment.GetEnvironmentVariable("CAR_TRACE") == "1";

    public sealed class Stages
    {
        public int Zone, Key, Seated, End, Smoke, Blown, Crashed, Out, Fired;
        public float Health = 100f;
        public Vector3 GotIn;
        public float Speed, Away;
        public bool Driving;
    }

    public const string WreckOutput = "tests/scripts/car_wreck.txt";

    /// <summary>The wreck variant: shoot the stopped car to pieces instead of getting in.</summary>
    private static bool Wreck;

    /// <summary>The crash variant: once well away, let go of the steering and drive straight on into whatever comes.</summary>
    private static bool Crash;
    public const string CrashOutput = "tests/scripts/car_crash.txt";

    /// <summary>Writes tests/scripts/car_crash.txt: the carjack, then straight on until the car crashes.</summary>
    public static void RunCrash()
    {
        Crash = true;
        DriveAway = 30f;
        // the committed carjack to its end, then the ram
        Prefix = ReadPrefix(DefaultOutput, wreck: false);
        Run();
    }

    /// <summary>The exit variant: the committed carjack, then brake to a stop and press F to get out.</summary>
    private static bool Exit;
    public const string ExitOutput = "tests/scripts/car_exit.txt";

    public static void RunExit()
    {
        Exit = true;
        Prefix = ReadPrefix(DefaultOutput, wreck: false);
        Run();
    }

    /// <summary>Input lines taken over from the committed carjack before the generator steers (frames below <see cref="PrefixEnd"/>).</summary>
    private static List<string> Prefix;
    private static int PrefixEnd;

    /// <summary>
    /// The committed carjack's input lines: all of them for the crash, those before its F press for the
    /// wreck. The carjack replays exactly, so building on it keeps the new script's start the same.
    /// </summary>
    private static List<string> ReadPrefix(string path, bool wreck)
    {
        var lines = new List<string>();
        int keyFrame = int.MaxValue, last = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int frame = int.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);
            if (line.EndsWith(" key " + CarHud.DriveKey, StringComparison.Ordinal) && keyFrame == int.MaxValue) keyFrame = frame;
            if (wreck && frame >= keyFrame) continue;
            lines.Add(line);
            last = Math.Max(last, frame);
        }
        PrefixEnd = wreck ? keyFrame : last + 1;
        return lines;
    }

    /// <summary>Writes tests/scripts/car_wreck.txt: the car that stops for the player is shot until it smokes and blows up.</summary>
    public static void RunWreck()
    {
        Wreck = true;
        Prefix = ReadPrefix(DefaultOutput, wreck: true);
        Run();
    }

    public static void Run()
    {
        string output = BenchArgs.Extra.Length > 0 ? BenchArgs.Extra[0] : Wreck ? WreckOutput : Crash ? CrashOutput : Exit ? ExitOutput : DefaultOutput;
        string script;
        Stages made;
        List<Vector3> trail;
        try { (script, made, trail) = Generate(); }
        catch (InvalidOperationException e)
        {
            Fail(e.Message);
            return;
        }
        GeneratedScript.WriteAndReplay(output, script, made.End, trail,
            (input, frames, t) => (Replay(input, frames, t, out int diverged), diverged), Print, made, Check, "the carjack", Fail);
    }

    public static string Check(Stages s)
    {
        if (Crash) return s.Crashed == 0 ? "the car never crashed" : null;
        if (Exit) return s.Out == 0 ? "the player never got out" : s.Driving ? "still in the car at the end" : null;
        if (Wreck) return s.Blown == 0 ? "the car never blew up" : s.Smoke == 0 ? "no smoke before the blast" : null;
        if (s.Seated == 0) return "the player never sat in a car";
        if (!s.Driving) return "the player is not driving at the end";
        if (s.Speed <= 5f) return $"the car is slow at the end ({s.Speed:0.0} m/s)";
        if (s.Away < 50f) return $"only {s.Away:0.0} m from where the player got in";
        return null;
    }

    private static void Print(string what, Stages s) => Console.WriteLine(
        $"{what}: out {s.Out}, crashed {s.Crashed} (health {s.Health}), smoke {s.Smoke}, blown {s.Blown}, zone {s.Zone}, key {s.Key}, seated {s.Seated}, end {s.End}, speed {s.Speed:0.0} m/s, {s.Away:0.0} m from the door, driving {s.Driving}");

    private static void Fail(string message)
    {
        Console.Error.WriteLine((Wreck ? "make_car_wreck_script: " : Crash ? "make_car_crash_script: " : "make_carjack_script: ") + message);
        Environment.ExitCode = 1;
    }

    /// <summary>A car farther than this from the player does not count for the smoke and the blast.</summary>
    public const float NearPlayer = 20f;

    /// <summary>Watches a run: when the stages happen and where the car is at the end.</summary>
    private static void Observe(Stages s, int frame)
    {
        var p = Player_Tps_Controller.tps_controller;
        if (p == null) return;
        var m = AI_Manager.ai_manager_singleton;
        if (s.Fired == 0 && TouchControls.ActionJoystickPressed && !string.IsNullOrEmpty(p.gun_name_selected)) s.Fired = frame;
        if (m != null)
            foreach (var go in m.all_cars_spawned)
            {
                var c = go != null ? go.GetComponent<main_car_ai_script>() : null;
                // only the player's doing: traffic in a queue can ram a car to pieces, even beside him
                if (c == null || !go.ActiveInHierarchy || s.Fired == 0 || Flat(go.Transform.Position - p.Transform.Position).Length() > NearPlayer) continue;
                if (s.Smoke == 0 && !c.car_health_smoke_bool) s.Smoke = frame;
                if (s.Blown == 0 && !c.explode_once) s.Blown = frame;
            }
        if (s.Zone == 0 && p.car_drive_btn != null && p.car_drive_btn.ActiveSelf) s.Zone = frame;
        if (s.Key == 0 && p.Drive) s.Key = frame;
        var car = CarDump.DrivenCar();
        if (s.Seated == 0 && car != null)
        {
            s.Seated = frame;
            s.GotIn = p.Transform.Position;
        }
        if (s.Seated > 0 && s.Out == 0 && !p.Drive) s.Out = frame;
        s.Driving = car != null;
        if (car != null) s.Health = car.Car_health;
        // the driven car's own knock (a car damaged earlier in a traffic queue says nothing)
        if (car != null && s.Crashed == 0 && car.Car_health < 100f) s.Crashed = frame;
        s.Speed = car != null && car.car_rigidbody != null ? car.car_rigidbody.Velocity.Length() : 0f;
        s.Away = s.Seated > 0 ? Flat(p.Transform.Position - s.GotIn).Length() : 0f;
    }

    private static (string, Stages, List<Vector3>) Generate()
    {
        var script = new ScriptRecorder();
        var s = new Stages();
        var trail = new List<Vector3>(MaxFrames);
        main_car_ai_script chosen = null;
        var steer = new LaneSteering();
        bool ramming = false, pressed = false;
        int still = 0;

        if (Prefix != null) script.AddPrefix(Prefix);
        using (var run = new HeadlessGameRun(script, Seed))
        {
            for (int frame = 1; frame <= MaxFrames; frame++)
            {
                if (s.End > 0 && frame > s.End) { s.End = frame - 1; break; }
                script.Frame = frame;
                script.CloseFinishedAdvert();
                var player = Player_Tps_Controller.tps_controller;
                var cam = Camera.Main;
                var manager = AI_Manager.ai_manager_singleton;
                if (Prefix != null && frame < PrefixEnd)
                {
                    // the committed carjack's own lines drive these frames
                }
                else if (player != null && cam != null && manager != null && frame > HuntFrom)
                {
                    if (s.Key == 0)
                    {
                        if (chosen == null || !chosen.GameObject.ActiveInHierarchy) { chosen = Nearest(manager, player); still = 0; }
                        bool halted = chosen != null && chosen.car_rigidbody.Velocity.Length() < 0.3f;
                        still = halted ? still + 1 : 0;
                        // stopped for the player, or standing still somewhere near for a while: go to it
                        bool stopped = halted && (Flat(chosen.Transform.Position - player.Transform.Position).Length() < 8f
                            || (still > 90 && Flat(chosen.Transform.Position - player.Transform.Position).Length() < 40f));
                        if (Wreck && s.Blown > 0)
                        {
                            script.Action(false);
                            script.Axis("Mouse X", 0f);
                            script.Axis("Mouse Y", 0f);
                            if (s.End == 0) s.End = frame + 300;
                        }
                        else if (Wreck && stopped)
                        {
                            // shoot it to pieces from where the player stands
                            script.Axis("Vertical", 0f);
                            float miss = Aim(script, cam, player, chosen.Transform.Position + new Vector3(0f, 0.8f, 0f));
                            script.Action(miss < 2f);
                        }
                        else if (stopped && player.car_drive_btn != null && player.car_drive_btn.ActiveSelf && player.object_that_hit != null
                            && player.object_that_hit.Transform.Parent == chosen.Transform)
                        {
                            script.Axis("Vertical", 0f);
                            script.Axis("Mouse X", 0f);
                            script.Key(CarHud.DriveKey);
                        }
                        else if (stopped)
                        {
                            // it has stopped for the player: to its door
                            WalkToward(script, cam, player, chosen.car_Trigger.Transform.GetChild(1).Position);
                        }
                        else
                        {
                            WalkToward(script, cam, player, chosen != null ? Meeting(chosen, player) : player.Transform.Position);
                        }
                    }
                    else if (s.Seated == 0 && chosen != null)
                    {
                        // turn the view to look across the door at the car, so the door and the thrown driver show
                        var f = Flat(cam.Transform.Forward);
                        float err = Mathx.DeltaAngle(Yaw(f), Yaw(Flat(chosen.Transform.Right)));
                        script.Axis("Mouse X", err / 1.5f * 0.3f);
                    }
                    else if (s.Seated > 0)
                    {
                        script.Axis("Mouse X", 0f);
                        var car = CarDump.DrivenCar();
                        if (Exit)
                        {
                            // stop, then F; then watch him get out
                            script.Hold("Left", false);
                            script.Hold("Right", false);
                            script.Hold("Race", false);
                            bool slow = car == null || car.car_rigidbody.Velocity.Length() < 0.5f;
                            script.Hold("Brake", !slow);
                            if (slow && car != null && player.car_exit_btn != null && player.car_exit_btn.ActiveSelf && !pressed)
                            {
                                script.Key(CarHud.DriveKey);
                                pressed = true;
                            }
                            if (s.Out > 0 && s.End == 0) s.End = frame + 90;
                            goto next;
                        }
                        if (Crash && s.Away >= DriveAway) ramming = true;
                        if (ramming && car != null)
                        {
                            // steer at the nearest other car and ram it
                            script.Hold("Race", true);
                            main_car_ai_script mark = null;
                            float best = 250f;
                            foreach (var go in manager.all_cars_spawned)
                            {
                                var other = go != null && go.ActiveInHierarchy ? go.GetComponent<main_car_ai_script>() : null;
                                if (other == null || other == car) continue;
                                float d = Flat(other.Transform.Position - car.Transform.Position).Length();
                                if (d < best) { best = d; mark = other; }
                            }
                            float side = 0f;
                            if (mark != null)
                            {
                                var local = Flat(car.Transform.InverseTransformPoint(mark.Transform.Position));
                                side = local.Z < 0f ? 1f : local.X / MathF.Max(0.1f, local.Length());
                            }
                            script.Hold("Right", side > 0.05f);
                            script.Hold("Left", side < -0.05f);
                            if (s.Crashed > 0 && s.End == 0) s.End = frame + 120;
                        }
                        else
                        {
                            if (car != null) steer.Drive(script, car);
                            if (!Crash && s.Away >= DriveAway && s.Speed > 6f && s.End == 0) s.End = frame + TailFrames;
                        }
                    }
                }
                else
                {
                    // while the first cars spread: the few steps ahead to the pistol (the wreck is shot with it)
                    script.Axis("Vertical", player != null && string.IsNullOrEmpty(player.gun_name_selected) && frame > 1 ? 1f : 0f);
                }

            next:
                run.Step();
                if (Time.FrameCount != frame) throw new InvalidOperationException($"the engine ran frame {Time.FrameCount} where the script wrote {frame}");
                trail.Add(player != null ? player.Transform.Position : Vector3.Zero);
                Observe(s, frame);
                if (Trace && frame % 30 == 0)
                {
                    var dc = CarDump.DrivenCar();
                    if (dc != null) Console.WriteLine($"   driven: health {dc.Car_health} kin {dc.car_rigidbody.IsKinematic} inY {dc.inputY} inX {dc.inputX} tires {dc.tiresOnGround} zVel {dc.zVel} v {dc.car_rigidbody.Velocity} active {dc.Body.ActiveSelf}");
                    Console.WriteLine($"{frame} pos {player?.Transform.Position} car {(chosen != null ? chosen.Transform.Position : default)} zone {s.Zone} key {s.Key} seat {s.Seated} speed {s.Speed:0.0} away {s.Away:0.0}");
                }
            }
            if (s.End == 0) throw new InvalidOperationException($"no carjack within {MaxFrames} frames: zone {s.Zone}, key {s.Key}, seated {s.Seated}, {s.Away:0.0} m");
        }

        var text = new StringBuilder();
        text.Append(ChaseScriptMaker.RunLine(s.End)).Append('\n');
        if (Exit)
        {
            text.Append("# City, --seed 1, ").Append(s.End).Append(" frames: the committed carjack, then brake to a stop,\n");
            text.Append("# press F and get out: the door opens, the player steps out, the door shuts.\n");
            text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
            text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_car_exit_script tests/scripts/car_exit.txt\n");
            text.Append("# stages: seated ").Append(s.Seated).Append(", out ").Append(s.Out).Append('\n');
        }
        else if (Crash)
        {
            text.Append("# City, --seed 1, ").Append(s.End).Append(" frames: the carjack, then the steering let go and straight on\n");
            text.Append("# until the car crashes (sparks, the crash sound, health down).\n");
            text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
            text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_car_crash_script tests/scripts/car_crash.txt\n");
            text.Append("# stages: seated ").Append(s.Seated).Append(", crashed ").Append(s.Crashed).Append('\n');
        }
        else if (Wreck)
        {
            text.Append("# City, --seed 1, ").Append(s.End).Append(" frames: walk onto the lane ahead of the nearest car; when it has\n");
            text.Append("# stopped for the player, shoot it until it smokes and blows up, and watch the wreck.\n");
            text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
            text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_car_wreck_script tests/scripts/car_wreck.txt\n");
            text.Append("# stages: smoke ").Append(s.Smoke).Append(", blown ").Append(s.Blown).Append('\n');
        }
        else
        {
        text.Append("# City, --seed 1, ").Append(s.End).Append(" frames: walk onto the lane ahead of the nearest car, press F when it\n");
        text.Append("# has stopped for the player, let the driver be thrown out, then drive along the lane.\n");
        text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
        text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_carjack_script tests/scripts/carjack.txt\n");
        text.Append("# stages: zone ").Append(s.Zone).Append(", key ").Append(s.Key).Append(", seated ").Append(s.Seated)
            .Append(", end ").Append(s.End).Append('\n');
        }
        text.Append(script.Text);
        return (text.ToString(), s, trail);
    }

    public static Stages Replay(ScriptedInput input, int frames, List<Vector3> trail, out int diverged)
    {
        var s = new Stages();
        diverged = 0;
        using var run = new HeadlessGameRun(input, Seed);
        for (int frame = 1; frame <= frames; frame++)
        {
            run.Step();
            var player = Player_Tps_Controller.tps_controller;
            var at = player != null ? player.Transform.Position : Vector3.Zero;
            if (diverged == 0 && trail != null && frame <= trail.Count && at != trail[frame - 1]) diverged = frame;
            Observe(s, frame);
        }
        s.End = frames;
        return s;
    }

    // ------------------------------------------------------------------ on foot

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The awake traffic car with a driver nearest the player.</summary>
    private static main_car_ai_script Nearest(AI_Manager manager, Player_Tps_Controller player)
    {
        main_car_ai_script best = null;
        float bestD = 70f;
        foreach (var go in manager.all_cars_spawned)
        {
            if (go == null || !go.ActiveInHierarchy) continue;
            var car = go.GetComponent<main_car_ai_script>();
            if (car == null || car.path == null || car.Driver == null) continue;
            float d = Flat(go.Transform.Position - player.Transform.Position).Length();
            if (d < bestD) { best = car; bestD = d; }
        }
        return best;
    }

    /// <summary>Where to stand: the node of the car's lane loop nearest the player; the car comes round to him.</summary>
    private static Vector3 Meeting(main_car_ai_script car, Player_Tps_Controller player)
    {
        var nodes = car.path.optimized_list_of_nodes;
        var best = car.Transform.Position;
        float bestD = float.MaxValue;
        foreach (var n in nodes)
        {
            float d = Flat(n.Position - player.Transform.Position).Length();
            if (d < bestD) { best = n.Position; bestD = d; }
        }
        return best;
    }

    private static void WalkToward(ScriptRecorder script, Camera cam, Player_Tps_Controller player, Vector3 goal)
    {
        var to = Flat(goal - player.Transform.Position);
        if (to.Length() < 0.8f)
        {
            script.Axis("Vertical", 0f);
            script.Axis("Mouse X", 0f);
            return;
        }
        var f = Flat(cam.Transform.Forward);
        float err = Mathx.DeltaAngle(Yaw(f), Yaw(to));
        script.Axis("Mouse X", err / 1.5f * 0.3f);
        script.Axis("Vertical", MathF.Abs(err) < 60f ? 1f : 0f);
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    private static float Pitch(Vector3 d) => MathF.Asin(Math.Clamp(Vector3.Normalize(d).Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Turns the view toward a point; returns the angle left, in degrees.</summary>
    private static float Aim(ScriptRecorder script, Camera cam, Player_Tps_Controller player, Vector3 point)
    {
        var eye = cam.Transform.Position;
        var aim = player.crosshair != null ? player.crosshair.Position - eye : cam.Transform.Forward;
        var want = point - eye;
        float yaw = Mathx.DeltaAngle(Yaw(aim), Yaw(want));
        float pitch = Pitch(want) - Pitch(aim);
        script.Axis("Mouse X", yaw / 1.5f);
        script.Axis("Mouse Y", pitch / 1.5f);
        return MathF.Sqrt(yaw * yaw + pitch * pitch);
    }

    // ------------------------------------------------------------------ at the wheel

    /// <summary>Throttle on, and the car's own lane nodes steered with the left and right buttons.</summary>
    public sealed class LaneSteering
    {
        private int _node = -1;
        private string _held;

        private int _slow, _backing;

        /// <summary>A car in the lane nearer ahead than this: keep back (traffic queues where it yields to people).</summary>
        public const float KeepBack = 13f;
        /// <summary>Frames a car ahead may stand still before it is overtaken (a queue behind a car stuck on a kerb never moves).</summary>
        public const int WaitFrames = 90;
        /// <summary>How far beside a standing car the overtaking car aims.</summary>
        public const float PassWide = 3.4f;
        /// <summary>Faster than this the throttle is let go (corners taken at full speed end on the kerb).</summary>
        public const float MaxSpeed = 12f;

        private main_car_ai_script _passing;
        private float _passSide;
        private int _waited, _passFrames;

        public void Drive(ScriptRecorder script, main_car_ai_script car)
        {
            float speed = car.car_rigidbody.Velocity.Length();
            if (_passing != null)
            {
                var beside = car.Transform.InverseTransformPoint(_passing.Transform.Position);
                // past it, or it drives on after all (then it is followed again), or it takes too long
                if (beside.Z < -3f || !_passing.GameObject.ActiveInHierarchy || _passing.car_rigidbody.Velocity.Length() > 4f || ++_passFrames > 360)
                {
                    _passing = null;
                    _node = -1;
                }
                else
                {
                    // round it on its freer side, slowly
                    script.Hold("Brake", false);
                    script.Hold("Race", speed < 4f);
                    SteerAt(script, car, _passing.Transform.Position + _passing.Transform.Right * (_passSide * PassWide) + _passing.Transform.Forward * 2f);
                    return;
                }
            }
            var ahead = Ahead(car, out float gap);
            if (ahead != null && gap < KeepBack)
            {
                // wait behind it rather than ram it (every knock costs the car health, ten of them blow it up)
                _slow = 0;
                _backing = 0;
                _waited = ahead.car_rigidbody.Velocity.Length() < 0.3f ? _waited + 1 : 0;
                if (_waited > WaitFrames)
                {
                    _passing = ahead;
                    _passSide = FreerSide(ahead);
                    _waited = 0;
                    _passFrames = 0;
                    return;
                }
                script.Hold("Race", false);
                script.Hold("Brake", speed > 1f);
                Release(script);
                return;
            }
            _waited = 0;
            // wedged against something (a kerb): back out for a second, then on
            _slow = speed < 1f ? _slow + 1 : 0;
            if (_slow > 45 && _backing == 0) _backing = 60;
            if (_backing > 0)
            {
                _backing--;
                _slow = 0;
                script.Hold("Race", false);
                script.Hold("Brake", speed < 3f); // backing, not racing backwards
                Release(script);
                return;
            }
            script.Hold("Brake", false);
            script.Hold("Race", speed < MaxSpeed);
            var nodes = car.path != null ? car.path.optimized_list_of_nodes : null;
            if (nodes == null || nodes.Count == 0) return;
            if (_node < 0) _node = NextNodeAhead(car, nodes);
            var local = car.Transform.InverseTransformPoint(nodes[_node].Position);
            if (Flat(local).Length() < 9f || local.Z < 0f) _node = (_node + 1) % nodes.Count;
            SteerAt(script, car, nodes[_node].Position);
        }

        /// <summary>-1 or +1 along the car's right: the side of it farther from every other car.</summary>
        private static float FreerSide(main_car_ai_script blocker)
        {
            float left = float.MaxValue, right = float.MaxValue;
            var l = blocker.Transform.Position - blocker.Transform.Right * PassWide;
            var r = blocker.Transform.Position + blocker.Transform.Right * PassWide;
            foreach (var go in AI_Manager.ai_manager_singleton.all_cars_spawned)
            {
                if (go == null || !go.ActiveInHierarchy || go == blocker.GameObject || go.GetComponent<main_car_ai_script>()?.check_player == true) continue;
                left = MathF.Min(left, Flat(go.Transform.Position - l).Length());
                right = MathF.Min(right, Flat(go.Transform.Position - r).Length());
            }
            return right > left ? 1f : -1f;
        }

        /// <summary>The nearest lane node ahead of the car (the car's own next node is stale once the player has it).</summary>
        private static int NextNodeAhead(main_car_ai_script car, List<Transform> nodes)
        {
            int best = (car.currentnode + 1) % nodes.Count;
            float bestD = float.MaxValue;
            for (int i = 0; i < nodes.Count; i++)
            {
                var local = car.Transform.InverseTransformPoint(nodes[i].Position);
                if (local.Z < 3f || MathF.Abs(local.X) > local.Z) continue;
                float d = Flat(local).Length();
                if (d < bestD) { bestD = d; best = i; }
            }
            return best;
        }

        /// <summary>Left or Right toward a point.</summary>
        private void SteerAt(ScriptRecorder script, main_car_ai_script car, Vector3 point)
        {
            var local = car.Transform.InverseTransformPoint(point);
            float side = local.X / MathF.Max(0.1f, Flat(local).Length());
            string want = side > 0.08f ? "Right" : side < -0.08f ? "Left" : null;
            if (want == _held) return;
            if (_held != null) script.Hold(_held, false);
            if (want != null) script.Hold(want, true);
            _held = want;
        }

        private void Release(ScriptRecorder script)
        {
            if (_held != null) script.Hold(_held, false);
            _held = null;
        }

        /// <summary>The nearest other traffic car ahead in this car's lane, and how far ahead it is.</summary>
        private static main_car_ai_script Ahead(main_car_ai_script car, out float gap)
        {
            gap = float.MaxValue;
            main_car_ai_script nearest = null;
            var manager = AI_Manager.ai_manager_singleton;
            if (manager == null) return null;
            foreach (var go in manager.all_cars_spawned)
            {
                if (go == null || !go.ActiveInHierarchy || go == car.GameObject) continue;
                var local = car.Transform.InverseTransformPoint(go.Transform.Position);
                if (local.Z <= 0f || MathF.Abs(local.X) >= 2.6f || local.Z >= gap) continue;
                gap = local.Z;
                nearest = go.GetComponent<main_car_ai_script>();
            }
            return nearest;
        }
    }
}
