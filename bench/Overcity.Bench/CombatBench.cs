/*
 * Measures what a frame costs during a sustained gunfight, in time and in allocated bytes. Run
 * loads the city, creates the officers from one template, stands them in a ring round the player
 * and sets their fighting state directly. After an unmeasured stretch it takes the timing and
 * allocation passes, then prints counts that show whether the fight was really going on.
 */
using System.Diagnostics;
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// Ten armed officers firing at the player in the city, stepped headless at 60 fps: shots, tracers,
/// muzzle effects, blood, reloads. They carry plenty of reloads so the firefight lasts the measurement.
/// </summary>
public static class CombatBench
{
    public const int Officers = 10;

    public static void Run()
    {
        var settings = GameSettings.OnTemporaryFolder("overcity-combat-bench");
        settings.Seed = 1;
        using var session = new GameSession(settings);
        var host = session.Host;
        var t = Stopwatch.StartNew();
        session.Load(CityScene.Name);
        host.Step();
        EnemySubscribe.radius_to_destroy_human = 100000; // nobody is recycled while measuring
        var money = PeopleTemplates.CreateMoneyTemplate();
        var template = PeopleTemplates.Create(PersonKind.Police, 0, money);
        var officers = new List<EnemySubscribe>();
        for (int i = 0; i < Officers; i++) officers.Add(EngineObject.Instantiate(template).GetComponent<EnemySubscribe>());
        // This step has to come before the loop below activates them, or their going to sleep
        // would undo it.
        host.Step(); // they put themselves to sleep

        var player = Player_Tps_Controller.tps_controller;
        var at = player.Transform.Position;
        for (int i = 0; i < officers.Count; i++)
        {
            // Even spacing round the circle: ten officers stand 36 degrees apart, 14 m out, the
            // first along +Z.
            float a = i * MathF.PI * 2f / officers.Count;
            var want = at + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 14f;
            // An officer with no walkable ground within 6 m of its place is skipped and stays
            // asleep, so fewer than ten may fight.
            if (!NavMesh.SamplePosition(want, out var hit, 6f, NavMesh.AllAreas)) continue;
            var p = officers[i];
            p.Transform.Position = hit.Position;
            p.GameObject.SetActive(true);
            p.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
            p.target = player.Transform;
            p.can_shoot_short_guns = true;
            p.selected_max_reload = 100000;
        }
        Measure.Print("load_ms", t.Elapsed.TotalMilliseconds, "ms");
        host.Step(300); // walk in, open fire, fill the effect pools
        // Baseline that keeps the warm-up's shots out of the rate; the hits printed below have
        // none, so they include the warm-up.
        int shots = Combat_counters.npcShots;
        Measure.Print("frame_ms", Measure.MedianMs(() => host.Step(), 600), "ms");
        Measure.Print("alloc_bytes_per_frame", Measure.AllocPerCall(() => host.Step(), 600), "B");
        // Counted after the passes: a low number means the figures describe a smaller fight.
        int firing = 0;
        foreach (var p in officers) if (p.GameObject.ActiveInHierarchy && p.can_shoot_short_guns) firing++;
        Console.WriteLine($"officers_firing: {firing}");
        Console.WriteLine($"shots_per_second: {(Combat_counters.npcShots - shots) / (1230 / 60.0):0.0}");
        Console.WriteLine($"hits_on_player: {Combat_counters.npcHitsOnPlayer}");
        Console.WriteLine($"muzzle_flash_pool: {player.all_muzzle_flash_spawned.Count}, blood_pool: {player.all_blood_impacts_spawned.Count}");
    }
}
