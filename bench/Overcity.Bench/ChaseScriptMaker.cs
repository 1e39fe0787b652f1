using System.Globalization;
using System.Numerics;
using System.Text;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// Writes tests/scripts/wanted_chase.txt from a headless run of the current game (City, seed 1): walk to
/// the pistol and take it, aim at the nearest living pedestrian and fire until the third kill raises a
/// star, then look round at the officers until the stars are back at zero. Hand-tuned aim breaks with
/// every change of the simulation; this regenerates it in seconds. The run reads its input only through
/// a <see cref="ScriptedInput"/> parsed from the lines written so far, so replaying the file is the
/// same run; the file is then replayed in a fresh run and checked.
/// </summary>
public static class ChaseScriptMaker
{
    public const string DefaultOutput = "tests/scripts/wanted_chase.txt";
    public const string FirefightOutput = "tests/scripts/firefight.txt";
    public const string PoliceCarsOutput = "tests/scripts/police_cars.txt";

    /// <summary>Frames the police-cars run goes on after the first police car is in play.</summary>
    public const int PoliceCarTailFrames = 240;
    public const int Seed = 1;

    /// <summary>
    /// The firefight's seed (FIREFIGHT_SEED overrides it): on seed 1 the hunt now runs dry before the third
    /// star, the player being shot down and refilled on the way.
    /// </summary>
    public static readonly int FirefightSeed =
        int.TryParse(Environment.GetEnvironmentVariable("FIREFIGHT_SEED"), out int seed) ? seed : 10;

    /// <summary>The seed of the script being made.</summary>
    private static int runSeed = Seed;

    /// <summary>The chase (a star, then wait for zero) or the firefight (three stars, then stand and be shot at).</summary>
    public enum Goal { Chase, Firefight, PoliceCars }

    /// <summary>Stars the firefight raises before the player stands still.</summary>
    public const int FirefightStars = 3;

    /// <summary>Frames the firefight's player stands under fire after the third star, at least.</summary>
    public const int StandFrames = 900;

    /// <summary>...and until an officer has fought bare-handed this long after its last clip (at most <see cref="MaxStandFrames"/>).</summary>
    public const int FistFrames = 600;
    public const int MaxStandFrames = 1800;

    /// <summary>The run gives up past this frame.</summary>
    public const int MaxFrames = 8000;

    /// <summary>Frames recorded after the stars are back at zero.</summary>
    public const int TailFrames = 120;

    private const float AimHeight = 1.3f;     // a person's chest above its feet
    private const float HuntRange = 60f;
    private const float ShotRange = 22f;       // the pistol's spread wastes clips beyond this
    private const float CloseIn = 8f;         // walking on this much inside ShotRange      // well inside the pistol's 35 m from the camera
    private const float WalkBeyond = 22f;     // stop walking when someone is this near
    private const int WalkFrames = 900;
    private const float FireWithin = 0.3f;    // metres between the aim ray and the chest to start firing
    private const float FireUntil = 1.0f;     // ...and to stop
    private static readonly bool Trace = Environment.GetEnvironmentVariable("CHASE_TRACE") == "1";
    private const int GiveUpFrames = 120;     // on the crosshair this long without a kill: probably behind a wall

    /// <summary>What happened when, for the report and the README.</summary>
    public sealed class Stages
    {
        public int Pickup, FirstKill, Star, FirstOfficer, StarsZero, End, ThirdStar, Fists;
        public int Shots, Hits, MeleeHits;
        public float Health = 100f;
        public readonly List<int> Kills = new();
        public int MaxStars, MaxOfficers;
        public int PoliceCar, PoliceCarsAtEnd;
    }

    public static void Run() => Run(Goal.Chase);

    public static void RunFirefight() => Run(Goal.Firefight);

    /// <summary>Writes tests/scripts/police_cars.txt: hunt to three stars as the firefight does, then watch until a police car is in play.</summary>
    public static void RunPoliceCars() => Run(Goal.PoliceCars);

    private static void Run(Goal goal)
    {
        runSeed = goal is Goal.Firefight or Goal.PoliceCars ? FirefightSeed : Seed;
        string output = BenchArgs.Extra.Length > 0 ? BenchArgs.Extra[0] : goal == Goal.Chase ? DefaultOutput : goal == Goal.PoliceCars ? PoliceCarsOutput : FirefightOutput;
        Stages made;
        string script;
        List<Vector3> trail;
        try
        {
            (script, made, trail) = Generate(goal);
        }
        catch (InvalidOperationException e)
        {
            Fail(e.Message);
            return;
        }

        GeneratedScript.WriteAndReplay(output, script, made.End, trail,
            (input, frames, t) => (Replay(input, frames, t, out int diverged), diverged), Print, made, s => Check(s, goal), "the chase", Fail);
    }

    /// <summary>The script's first line: the options it is played with.</summary>
    public static string RunLine(int frames) =>
        string.Create(CultureInfo.InvariantCulture, $"# run: --scene {CityScene.Name} --seed {runSeed} --frames {frames} --no-story");

    /// <summary>Null when the run shows the whole chase, else what is missing.</summary>
    public static string Check(Stages s, Goal goal = Goal.Chase)
    {
        if (s.Pickup == 0) return "the pistol was never picked up";
        if (s.Star == 0) return $"no star ({s.Kills.Count} kills)";
        if (s.FirstOfficer == 0) return "no officer appeared while a star was shown";
        if (goal == Goal.Chase && s.StarsZero == 0) return "the stars never dropped back to zero";
        if (goal == Goal.PoliceCars)
        {
            if (s.ThirdStar == 0) return $"never {FirefightStars} stars (max {s.MaxStars})";
            if (s.PoliceCarsAtEnd < 1) return "no police car at the end";
        }
        if (goal == Goal.Firefight)
        {
            if (s.ThirdStar == 0) return $"never {FirefightStars} stars (max {s.MaxStars})";
            if (s.Shots < 5) return $"only {s.Shots} shots at the player";
            if (s.Hits < 1) return "no shot hit the player";
            if (!(s.Health < 100f)) return "the player's health is still 100";
        }
        return null;
    }

    private static void Print(string what, Stages s) =>
        Console.WriteLine($"{what}: pistol {s.Pickup}, kills {string.Join(" ", s.Kills)}, star {s.Star}, first officer {s.FirstOfficer}, " +
                          $"stars 0 at {s.StarsZero}, {FirefightStars} stars at {s.ThirdStar}, end {s.End} (max stars {s.MaxStars}, max officers {s.MaxOfficers}; " +
                          $"people's shots {s.Shots}, hits {s.Hits}, blows {s.MeleeHits}, fists at {s.Fists}, health {s.Health:0}; police car at {s.PoliceCar}, police cars at the end {s.PoliceCarsAtEnd})");

    private static void Fail(string message)
    {
        Console.Error.WriteLine("make_chase_script: " + message);
        Environment.ExitCode = 1;
    }

    // ------------------------------------------------------------------ runs


    private static (string script, Stages stages, List<Vector3> trail) Generate(Goal goal)
    {
        var script = new ScriptRecorder();
        var s = new Stages();
        var trail = new List<Vector3>(MaxFrames);
        var people = new List<GameObject>();
        var officers = new List<GameObject>();
        var giveUp = new Dictionary<GameObject, int>();
        GameObject target = null;
        int onTarget = 0;
        bool walking = true;

        using (var run = new HeadlessGameRun(script, runSeed, "overcity-chase"))
        {
            int lastCounter = 0;
            for (int frame = 1; frame <= MaxFrames; frame++)
            {
                script.Frame = frame;
                script.CloseFinishedAdvert();
                var player = Player_Tps_Controller.tps_controller;
                var cam = Camera.Main;
                var manager = AI_Manager.ai_manager_singleton;

                // shot down (time stops with the offer): take the advert's refill and play on
                string offer = player != null ? player.offer_on_screen() : "";
                if (offer == "watch_video_get_health") script.Add($"{frame} click {DeathPanels.health_watch}");
                else if (offer == "watch_video_get_full_stamina") script.Add($"{frame} click {DeathPanels.stamina_watch}");

                if (frame == 1 || player == null || cam == null || manager == null)
                {
                    // the scene's first frame: nothing to look at yet; walk toward the pistol
                    script.Axis("Vertical", 1f);
                }
                else if (walking)
                {
                    // down the sidewalk past the pistol until someone is in reach (or long enough)
                    Living(manager.all_ai_characters_spawned, people);
                    var near = Nearest(people, cam, null, frame);
                    if (!string.IsNullOrEmpty(player.gun_name_selected) && (frame > WalkFrames || (near != null && Distance(near, cam) < WalkBeyond)))
                    {
                        walking = false;
                        script.Axis("Vertical", 0f);
                    }
                }
                else if (goal == Goal.Chase ? s.Star == 0 : s.ThirdStar == 0)
                {
                    Living(manager.all_ai_characters_spawned, people);
                    // in the firefight the officers who come are fair game too
                    if (goal != Goal.Chase) AddLiving(manager.all_ai_police_characters_spawned, people);
                    if (target != null && (!Alive(target) || Distance(target, cam) > HuntRange))
                    {
                        target = null;
                        onTarget = 0;
                    }
                    if (goal != Goal.Chase && target != null && Distance(target, cam) > ShotRange)
                    {
                        // stars drop when the countdown runs out: go for whoever is nearer now
                        var nearer = Nearest(people, cam, giveUp, frame);
                        if (nearer != null && Distance(nearer, cam) < Distance(target, cam))
                        {
                            target = nearer;
                            onTarget = 0;
                        }
                    }
                    target ??= Nearest(people, cam, giveUp, frame);
                    if (target == null)
                    {
                        script.Action(false);
                        script.Axis("Vertical", 0f);
                        script.Axis("Mouse X", 0.5f);
                        script.Axis("Mouse Y", 0f);
                    }
                    else
                    {
                        float d = Distance(target, cam);
                        // out of reach round a building: walk round it along the walkable surface, facing the
                        // path's next corner (a straight walk at the target stops at the wall for good)
                        var aim = Chest(target);
                        if (d > ShotRange && NavMesh.CalculatePath(player.Transform.Position, target.Transform.Position, NavMesh.AllAreas, walk_path) && walk_path.Corners.Count > 2)
                            aim = walk_path.Corners[1] + new Vector3(0f, 1.4f, 0f);
                        float miss = Steer(script, cam, player, aim);
                        // out of the pistol's reach: walk toward the target while turning to it, on into
                        // comfortable reach (a target walking away at the edge of reach is never caught)
                        script.Axis("Vertical", d > ShotRange - (goal != Goal.Chase ? CloseIn : 0f) ? 1f : 0f);
                        if (d > ShotRange) miss = float.MaxValue;
                        if (Trace && frame % 20 == 0) Console.WriteLine($"{frame} target {target.Name} d {Distance(target, cam):0.0} miss {Math.Min(miss, 99):0.00} pos {player.Transform.Position} act {script.ActionDown} clip {player.bullets_in_clip} hp {target.GetComponent<Generic_Health_System>()?.health} people {people.Count}");
                        if (miss < FireWithin) script.Action(true);
                        else if (miss > FireUntil) script.Action(false);
                        if (script.ActionDown && ++onTarget > GiveUpFrames)
                        {
                            giveUp[target] = frame + 600;
                            target = null;
                            onTarget = 0;
                        }
                    }
                }
                else
                {
                    // the run ends before this frame writes anything: no script line past the last frame
                    if (goal == Goal.PoliceCars && s.PoliceCar > 0 && frame >= s.PoliceCar + PoliceCarTailFrames)
                    {
                        s.End = frame - 1;
                        break;
                    }
                    if (goal == Goal.Firefight && frame >= s.ThirdStar + StandFrames
                        && (s.Fists > 0 ? frame >= s.Fists + FistFrames : frame >= s.ThirdStar + MaxStandFrames))
                    {
                        s.End = frame - 1;
                        break;
                    }
                    // and on until a refill's advert card is closed, so the end shows the game
                    if (goal == Goal.Chase && s.StarsZero > 0 && frame >= s.StarsZero + TailFrames && Ads.StandIn?.CurrentPanel is null or AdPanel.None)
                    {
                        s.End = frame - 1;
                        break;
                    }
                    // the star is up: no more shooting; keep the nearest officer in view, or look round for one
                    script.Action(false);
                    script.Axis("Vertical", 0f);
                    Living(manager.all_ai_police_characters_spawned, officers);
                    var officer = Nearest(officers, cam, null, frame);
                    if (officer != null && goal == Goal.Firefight)
                    {
                        // look past the officer's side, so the line of fire crosses the view (tracers, flashes)
                        var eye = cam.Transform.Position;
                        var to = Chest(officer) - eye;
                        var side = Vector3.Normalize(new Vector3(to.Z, 0f, -to.X));
                        Steer(script, cam, player, Chest(officer) + side * (to.Length() * 0.45f));
                    }
                    else if (officer != null) Steer(script, cam, player, Chest(officer));
                    else
                    {
                        script.Axis("Mouse X", 0.3f);
                        script.Axis("Mouse Y", 0f);
                    }
                }

                run.Step();
                if (Time.FrameCount != frame) throw new InvalidOperationException($"the engine ran frame {Time.FrameCount} where the script wrote {frame}");

                // what the frame did
                trail.Add(player != null ? player.Transform.Position : Vector3.Zero);
                Observe(s, frame, ref lastCounter);
            }
            if (Trace) File.WriteAllText(Path.Combine(Path.GetTempPath(), "chase_trace.txt"), script.Text);
            if (s.End == 0)
                throw new InvalidOperationException($"no {goal} within {MaxFrames} frames: pistol {s.Pickup}, {s.Kills.Count} kills ({string.Join(" ", s.Kills)}), star {s.Star}, max stars {s.MaxStars}, stars 0 at {s.StarsZero}, health {s.Health:0}");
        }

        var text = new StringBuilder();
        text.Append(RunLine(s.End)).Append('\n');
        if (goal == Goal.Chase)
        {
            text.Append("# City, --seed 1, ").Append(s.End).Append(" frames: walk to the pistol and take it, shoot the nearest pedestrians\n");
            text.Append("# until the third kill raises a star, then look round at the officers until the stars drop back to zero.\n");
            text.Append("# Run it with a fresh --data-dir (the guns' ammunition is saved there).\n");
            text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
            text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_chase_script tests/scripts/wanted_chase.txt\n");
            text.Append("# stages: pistol ").Append(s.Pickup).Append(", kills ").Append(string.Join(" ", s.Kills))
                .Append(", star ").Append(s.Star).Append(", first officer ").Append(s.FirstOfficer)
                .Append(", stars 0 at ").Append(s.StarsZero).Append('\n');
        }
        else if (goal == Goal.PoliceCars)
        {
            text.Append("# City, --seed 1, ").Append(s.End).Append(" frames: walk to the pistol and take it, shoot the nearest people (officers too)\n");
            text.Append("# until ").Append(FirefightStars).Append(" stars, then keep the police in view until a police car has come (at ").Append(s.PoliceCar).Append(").\n");
            text.Append("# Run it with a fresh --data-dir (the guns' ammunition is saved there).\n");
            text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
            text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_police_cars_script tests/scripts/police_cars.txt\n");
            text.Append("# stages: pistol ").Append(s.Pickup).Append(", kills ").Append(string.Join(" ", s.Kills))
                .Append(", star ").Append(s.Star).Append(", ").Append(FirefightStars).Append(" stars at ").Append(s.ThirdStar)
                .Append(", first police car at ").Append(s.PoliceCar).Append('\n');
        }
        else
        {
            text.Append("# City, --seed ").Append(runSeed).Append(", ").Append(s.End).Append(" frames: walk to the pistol and take it, shoot the nearest people (officers too)\n");
            text.Append("# until ").Append(FirefightStars).Append(" stars, then stand still under the officers' fire (at least ").Append(StandFrames)
                .Append(" frames, and until an officer out of rounds has fought bare-handed for ").Append(FistFrames).Append(").\n");
            text.Append("# Run it with a fresh --data-dir (the guns' ammunition is saved there).\n");
            text.Append("# Generated by a headless replay of the game; do not edit, regenerate with\n");
            text.Append("#   dotnet run --project bench/Overcity.Bench -c Release -- make_firefight_script tests/scripts/firefight.txt\n");
            text.Append("# stages: pistol ").Append(s.Pickup).Append(", kills ").Append(string.Join(" ", s.Kills))
                .Append(", star ").Append(s.Star).Append(", ").Append(FirefightStars).Append(" stars at ").Append(s.ThirdStar)
                .Append(", first officer ").Append(s.FirstOfficer).Append(", an officer to fists at ").Append(s.Fists).Append("; at the end people's shots ").Append(s.Shots)
                .Append(", hits ").Append(s.Hits).Append(", health ").Append(s.Health.ToString("0", CultureInfo.InvariantCulture)).Append('\n');
        }
        text.Append(script.Text);
        return (text.ToString(), s, trail);
    }

    /// <summary>Plays <paramref name="input"/> for <paramref name="frames"/> frames; <paramref name="diverged"/> is the first frame the player stands elsewhere than in <paramref name="trail"/> (0: never).</summary>
    public static Stages Replay(ScriptedInput input, int frames, List<Vector3> trail, out int diverged)
    {
        var s = new Stages();
        diverged = 0;
        using var run = new HeadlessGameRun(input, runSeed, "overcity-chase");
        int lastCounter = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            run.Step();
            var player = Player_Tps_Controller.tps_controller;
            var at = player != null ? player.Transform.Position : Vector3.Zero;
            if (diverged == 0 && trail != null && frame <= trail.Count && at != trail[frame - 1]) diverged = frame;
            Observe(s, frame, ref lastCounter);
        }
        s.End = frames;
        return s;
    }

    private static void Observe(Stages s, int frame, ref int lastCounter)
    {
        var player = Player_Tps_Controller.tps_controller;
        if (s.Pickup == 0 && player != null && !string.IsNullOrEmpty(player.gun_name_selected)) s.Pickup = frame;
        int stars = (int)AI_Manager.police_star;
        int counter = AI_Manager.counter_increment_star;
        // the counter counts offences below the next star; the raise itself leaves it alone
        if (counter > lastCounter || (stars > 0 && s.Star == 0)) s.Kills.Add(frame);
        lastCounter = counter;
        if (s.Kills.Count > 0 && s.FirstKill == 0) s.FirstKill = frame;
        if (stars > 0 && s.Star == 0) s.Star = frame;
        s.MaxStars = Math.Max(s.MaxStars, stars);
        var manager = AI_Manager.ai_manager_singleton;
        int officers = 0;
        if (manager != null)
            foreach (var o in manager.all_ai_police_characters_spawned)
                if (o != null && o.ActiveInHierarchy) officers++;
        s.MaxOfficers = Math.Max(s.MaxOfficers, officers);
        if (stars > 0 && officers > 0 && s.FirstOfficer == 0) s.FirstOfficer = frame;
        if (s.Star > 0 && stars == 0 && s.StarsZero == 0) s.StarsZero = frame;
        if (stars >= FirefightStars && s.ThirdStar == 0) s.ThirdStar = frame;
        int cars = 0;
        foreach (var go in GameObject.FindGameObjectsWithTag("Five_Star"))
        {
            var car = go.GetComponent<main_car_ai_script>();
            if (car != null && car.police_car && go.ActiveInHierarchy) cars++;
        }
        s.PoliceCarsAtEnd = cars;
        if (cars > 0 && s.PoliceCar == 0) s.PoliceCar = frame;
        if (s.Fists == 0 && manager != null)
            foreach (var o in manager.all_ai_police_characters_spawned)
            {
                var npc = o != null && o.ActiveInHierarchy ? o.GetComponent<EnemySubscribe>() : null;
                if (npc != null && npc.ai_behaviour_action == AI_Behaviour_Actions.Melee_Fight_and_shooting && !npc.can_shoot_short_guns && !npc.can_shoot_big_guns)
                    s.Fists = frame;
            }
        s.Shots = Combat_counters.npcShots;
        s.Hits = Combat_counters.npcHitsOnPlayer;
        s.MeleeHits = Combat_counters.npcMeleeHitsOnPlayer;
        if (player != null) s.Health = player.player_health;
    }

    // ------------------------------------------------------------------ aim

    private static bool Alive(GameObject person)
    {
        if (person == null || !person.ActiveInHierarchy) return false;
        var health = person.GetComponent<Generic_Health_System>();
        return health == null || health.health > 0;
    }

    private static void Living(List<GameObject> pool, List<GameObject> into)
    {
        into.Clear();
        AddLiving(pool, into);
    }

    private static void AddLiving(List<GameObject> pool, List<GameObject> into)
    {
        foreach (var p in pool)
            if (Alive(p)) into.Add(p);
    }

    private static Vector3 Chest(GameObject person) => person.Transform.Position + new Vector3(0f, AimHeight, 0f);

    private static float Distance(GameObject person, Camera cam) => Vector3.Distance(Chest(person), cam.Transform.Position);

    /// <summary>The nearest within range, those in front of the camera first.</summary>
    private static GameObject Nearest(List<GameObject> candidates, Camera cam, Dictionary<GameObject, int> skip, int frame)
    {
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        GameObject best = null;
        float bestScore = float.MaxValue;
        foreach (var p in candidates)
        {
            if (skip != null && skip.TryGetValue(p, out int until) && frame < until) continue;
            var to = Chest(p) - eye;
            float d = to.Length();
            if (d > HuntRange || d < 1f) continue;
            float cos = Vector3.Dot(to / d, forward);
            float score = d + (cos > 0.5f ? 0f : 30f * (1f - cos));
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    // the hunt's path round a building, reused every frame
    private static readonly NavPath walk_path = new();

    /// <summary>Turns the camera toward <paramref name="point"/> (one frame's turn is exact up to the 0.05 steps); returns how far the aim ray passes from it, in metres.</summary>
    internal static float Steer(ScriptRecorder script, Camera cam, Player_Tps_Controller player, Vector3 point)
    {
        var (x, y, miss) = AimMath.Toward(cam, player, point);
        script.Axis("Mouse X", x);
        script.Axis("Mouse Y", y);
        return miss;
    }
}
