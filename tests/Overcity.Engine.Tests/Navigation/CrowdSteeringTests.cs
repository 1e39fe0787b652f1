using System.Numerics;
using static Overcity.Engine.Tests.Navigation.NavFixtures;

namespace Overcity.Engine.Tests.Navigation;

/// <summary>
/// Steering looks up an agent's neighbours in the cells round it: it must give exactly what a look at
/// every agent gave, pushes summed in list order, for a crowd as for a pair.
/// </summary>
public class CrowdSteeringTests
{
    // Crowds whose agents cross, bunch up, stand on one spot, lie on cell borders and stray far off.
    public static TheoryData<string, int> Crowds => new()
    {
        { "two streams crossing", 80 },
        { "a knot on one spot", 30 },
        { "cell borders", 64 },
        { "one far off", 40 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Steering_with_the_cells_moves_every_agent_as_looking_at_every_agent_does(string layout, int count)
    {
        var withCells = Walk(layout, count, scanAll: false);
        var withAll = Walk(layout, count, scanAll: true);
        Assert.Equal(withAll.Count, withCells.Count);
        for (int i = 0; i < withAll.Count; i++)
            Assert.True(withAll[i] == withCells[i], $"{layout}: frame {i / count}, agent {i % count}: {withCells[i]} against {withAll[i]}");
    }

    [Fact]
    public void Agents_steer_round_their_neighbours_in_a_crowd()
    {
        // the crossing streams really push one another: without the neighbours the paths come out otherwise
        var steered = Walk("two streams crossing", 80, scanAll: false);
        var alone = Walk("two streams crossing", 80, scanAll: false, avoid: false);
        int differ = 0;
        for (int i = 0; i < steered.Count; i++) if (steered[i] != alone[i]) differ++;
        Assert.True(differ > steered.Count / 4, $"only {differ} of {steered.Count} states changed by steering");
    }

    private readonly record struct AgentState(Vector3 Position, Vector3 Velocity, Vector3 Desired);

    private static List<AgentState> Walk(string layout, int count, bool scanAll, bool avoid = true)
    {
        using var host = new HeadlessHost();
        var agents = new List<NavAgent>();
        var goals = new List<Vector3>();
        host.Load(_ =>
        {
            Ground(Vector3.Zero, 400f, 400f);
            for (int i = 0; i < count; i++)
            {
                var (from, to) = Place(layout, i, count);
                var a = Agent(from, 1.2f + 0.1f * (i % 5));
                a.SeparationDistance = i % 3 == 0 ? 0.3f : 0f;
                a.AvoidancePriority = 40 + 10 * (i % 3);
                if (!avoid) a.ObstacleAvoidanceType = ObstacleAvoidanceType.None;
                agents.Add(a);
                goals.Add(to);
            }
        });
        host.Scene.GetSystem<NavMesh>().ScanAllAgents = scanAll;
        host.Step();
        for (int i = 0; i < count; i++) Assert.True(agents[i].SetDestination(goals[i]), $"agent {i} found no path");
        var states = new List<AgentState>();
        for (int f = 0; f < 240; f++)
        {
            host.Step();
            foreach (var a in agents) states.Add(new AgentState(a.Transform.Position, a.Velocity, a.DesiredVelocity));
        }
        return states;
    }

    private static (Vector3 From, Vector3 To) Place(string layout, int i, int count)
    {
        switch (layout)
        {
            case "two streams crossing":
            {
                // half walk east, half north, through one square
                float lane = (i / 2 % 10) * 0.9f - 4f, rank = i / 20 * 1.1f;
                return i % 2 == 0
                    ? (new Vector3(-12f - rank, 0f, lane), new Vector3(14f, 0f, lane))
                    : (new Vector3(lane, 0f, -12f - rank), new Vector3(lane, 0f, 14f));
            }
            case "a knot on one spot":
            {
                // all start within a few centimetres (some on the very same point) and scatter
                float a = i * 2.399f;
                var at = new Vector3(i % 4 == 0 ? 0f : 0.02f * MathF.Cos(a), 0f, i % 4 == 0 ? 0f : 0.02f * MathF.Sin(a));
                return (at, new Vector3(12f * MathF.Cos(a), 0f, 12f * MathF.Sin(a)));
            }
            case "cell borders":
            {
                // on the lines and corners of 4 m cells, walking along and across them
                float x = (i % 8 - 4) * 4f, z = (i / 8 - 4) * 4f;
                var to = i % 2 == 0 ? new Vector3(-x, 0f, z + 2f) : new Vector3(x + 2f, 0f, -z);
                return (new Vector3(x, 0f, z), to);
            }
            default:
            {
                // a crowd in one corner and one agent across the floor, so the cells grow
                if (i == count - 1) return (new Vector3(180f, 0f, 180f), new Vector3(170f, 0f, 175f));
                float a = i * 2.399f, r = 1f + 0.15f * i;
                return (new Vector3(-40f + r * MathF.Cos(a), 0f, -40f + r * MathF.Sin(a)), new Vector3(-40f - r * MathF.Cos(a), 0f, -40f - r * MathF.Sin(a)));
            }
        }
    }
}
