using SolverPool = Jitter2.Parallelization.ThreadPool;
using Overcity.Engine;

namespace Overcity.Bench;

/// <summary>
/// The population bench's crowd (ten times the pools unless told otherwise) stepped with the solver on
/// the calling thread and on worker pools of several sizes, taking turns inside one process so that
/// all of them see the same heap and the same load: the median frame of each, over eight rounds.
/// </summary>
public static class SolverThreadsBench
{
    public static void Run()
    {
        int scale = BenchArgs.Extra.Length > 0 && int.TryParse(BenchArgs.Extra[0], out int s) ? s : 10;
        int saved = PhysicsWorld.ParallelStepFrom;
        int pool = SolverPool.Instance.ThreadCount;
        using var session = PopulationBench.Crowded(scale);
        var host = session.Host;
        Console.WriteLine($"awake bodies: {PhysicsWorld.Current.AwakeBodyCount}");
        int[] counts = [1, 2, 4, 8, SolverPool.ThreadCountSuggestion];
        var rounds = counts.Distinct().ToDictionary(c => c, _ => new List<double>());
        for (int r = 0; r < 8; r++)
            foreach (int c in rounds.Keys)
            {
                PhysicsWorld.ParallelStepFrom = c == 1 ? int.MaxValue : 0;
                if (c > 1) SolverPool.Instance.ChangeThreadCount(c);
                host.Step(20);
                rounds[c].Add(Measure.MedianMs(() => host.Step(), 100));
            }
        foreach (var (c, ms) in rounds)
        {
            ms.Sort();
            Measure.Print(c == 1 ? "frame_ms_one_thread" : $"frame_ms_{c}_threads", ms[ms.Count / 2], "ms");
        }
        SolverPool.Instance.ChangeThreadCount(pool);
        PhysicsWorld.ParallelStepFrom = saved;
    }
}
