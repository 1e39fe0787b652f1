/*
 * Loads the city, creates a crowd, spreads it over the nodes of the pedestrian paths and times
 * headless frames. The order matters: the step after CreateCrowd lets the new people fall asleep,
 * and only then are they placed on nodes. Another 180 frames pass before the active count and
 * figures are taken.
 */
using System.Diagnostics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>The city with 60 people woken on its pedestrian loops, walking; stepped headless at 60 fps.</summary>
public static class PeopleBench
{
    public static void Run()
    {
        using var session = new GameSession();
        var host = session.Host;
        var t = Stopwatch.StartNew();
        session.Load(CityScene.Name);
        List<GameObject> people = null;
        host.Step();
        EnemySubscribe.radius_to_destroy_human = 100000; // nobody is recycled while measuring
        people = PeoplePool.CreateCrowd(60);
        host.Step(); // they put themselves to sleep
        var paths = new List<Path_maker>();
        foreach (var p in CityScene.Current.Paths)
            if (p.GameObject.Name.Contains("Pedestrian", StringComparison.OrdinalIgnoreCase) || p.Transform.GetChild(0).GameObject.Layer == Game_layers.PedestrianNode)
                paths.Add(p);
        for (int i = 0; i < people.Count; i++)
        {
            var path = paths[i % paths.Count];
            // People go round the paths in turn, and each full round moves three nodes on. With 8
            // paths, person 17 gets path 1 and 17 / 8 * 3 = node 6, wrapped by the child count.
            var node = path.Transform.GetChild(i / paths.Count * 3 % path.Transform.ChildCount);
            PeoplePool.Place(people[i], node);
        }
        // Covers the crowd's creation, its placing and two steps as well as the scene load.
        Measure.Print("load_ms", t.Elapsed.TotalMilliseconds, "ms");
        host.Step(180);
        int active = 0;
        foreach (var p in people) if (p.ActiveInHierarchy) active++;
        Measure.Print("frame_ms", Measure.MedianMs(() => host.Step(), 600), "ms");
        Measure.Print("alloc_bytes_per_frame", Measure.AllocPerCall(() => host.Step(), 600), "B");
        Console.WriteLine($"active_people: {active}");
    }
}
