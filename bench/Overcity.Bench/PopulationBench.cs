using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// The "City" scene with its population awake: every pooled car on a lane, every pedestrian and
/// officer on a sidewalk, stepped headless at 60 frames per second; then the same with ten times
/// the pools and caps.
/// </summary>
public static class PopulationBench
{
    public static void Run()
    {
        // `population 1,3,6,10`: the frame at each scale, to see where the cost per member starts to grow
        if (BenchArgs.Extra.Length > 0)
        {
            var scales = new List<int>();
            foreach (var part in BenchArgs.Extra[0].Split(','))
            {
                if (!int.TryParse(part, out int scale) || scale < 1)
                {
                    Console.Error.WriteLine($"population: '{part}' is not a scale (a whole number from 1)");
                    Environment.ExitCode = 2;
                    return;
                }
                scales.Add(scale);
            }
            foreach (int scale in scales) Measure.Print($"frame_ms_{scale}x", Crowd(scale, out _), "ms");
            return;
        }
        Measure.Print("frame_ms", Crowd(1, out double alloc), "ms");
        Measure.Print("alloc_bytes_per_frame", alloc, "B");
        Measure.Print("frame_ms_10x", Crowd(10, out _), "ms");
    }

    private static double Crowd(int scale, out double allocPerFrame)
    {
        using var session = Crowded(scale);
        var host = session.Host;
        double ms = Measure.MedianMs(() => host.Step(), 600);
        allocPerFrame = Measure.AllocPerCall(() => host.Step(), 600);
        return ms;
    }

    /// <summary>The City with every pool member awake and two seconds of play behind it.</summary>
    internal static GameSession Crowded(int scale)
    {
        var session = new GameSession(new GameSettings
        {
            Quality = 0,
            City = { Population = new PopulationOptions { QualityLevel = 0, Scale = scale } },
        });
        var host = session.Host;
        session.Load(CityScene.Name);
        host.StepSeconds(5f);
        var m = AI_Manager.ai_manager_singleton;
        // keep everyone in the world for the measurement
        main_car_ai_script.radius_to_destroy_vehicle = 100000;
        EnemySubscribe.radius_to_destroy_human = 100000;
        WakeAll(m);
        host.Step(120);
        Console.WriteLine($"awake x{scale}: cars {Count(m.all_cars_spawned)}, pedestrians {Count(m.all_ai_characters_spawned)}, officers {Count(m.all_ai_police_characters_spawned)}");
        return session;
    }

    private static int Count(List<GameObject> pool)
    {
        int n = 0;
        foreach (var g in pool) if (g.ActiveSelf) n++;
        return n;
    }

    /// <summary>Wakes every sleeping member at a node of its kind, as the spawn operations would.</summary>
    private static void WakeAll(AI_Manager m)
    {
        var lanes = new List<Collider>();
        var walks = new List<Collider>();
        Physics.OverlapSphere(m.Transform.Position, 150, lanes, m.mask_for_forward_path);
        Physics.OverlapSphere(m.Transform.Position, 150, walks, m.mask_for_humanai_path);
        int li = 0, wi = 0;
        foreach (var car in m.all_cars_spawned)
        {
            if (car.ActiveSelf || lanes.Count == 0) continue;
            var node = lanes[(li += 7) % lanes.Count].Transform;
            car.Transform.Position = node.Position;
            var script = car.GetComponent<main_car_ai_script>();
            script.path_ref = node.Parent;
            script.currentnode = node.GetSiblingIndex();
            car.SetActive(true);
        }
        void Place(List<GameObject> pool)
        {
            foreach (var p in pool)
            {
                if (p.ActiveSelf || walks.Count == 0) continue;
                var node = walks[(wi += 5) % walks.Count].Transform;
                p.Transform.Position = node.Position + new Vector3(0.3f * (wi % 3), 0, 0);
                var npc = p.GetComponent<EnemySubscribe>();
                npc.path_ref = node.Parent;
                npc.currentnode = node.GetSiblingIndex();
                p.SetActive(true);
            }
        }
        Place(m.all_ai_characters_spawned);
        Place(m.all_ai_police_characters_spawned);
    }
}
