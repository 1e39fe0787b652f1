/*
 * Checks the neighbour lookup grid against a plain scan over all agents. A grid is built from
 * positions and a parallel array of presence flags, then asked for the indices near a point. The
 * answer may hold agents beyond the range, but it must miss none within it, must leave out absent
 * agents and must be in ascending index order. Make supplies the layouts from fixed seeds, so that
 * a failure repeats.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Navigation;

public class AgentGridTests
{
    // Layouts of agents (x, z per agent; NaN or huge values for positions off any cell), queried round many points.
    public static TheoryData<string> Layouts => new() { "crowd", "cell borders", "far apart", "off the grid", "one agent" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Lookup_gives_every_agent_in_range_in_list_order(string layout)
    {
        var (positions, present) = Make(layout);
        var grid = new AgentGrid();
        grid.Build(positions, present);
        // The fixed seed makes the 400 query points the same on each run.
        var rng = new Random(7);
        // The range is squared in the check below, so -3 has to find the same agents as 3. Range 0
        // is paired with points exactly on an agent, which must then find itself.
        float[] ranges = { 0f, 0.5f, 2.9f, 4f, 8f, 13.7f, 60f, -3f };
        for (int q = 0; q < 400; q++)
        {
            // round agents (often exactly on them) and anywhere on and off the layout
            var at = q % 2 == 0 && positions.Length > 0
                ? positions[rng.Next(positions.Length)] + new Vector3(q % 4 == 0 ? 0f : (float)rng.NextDouble() - 0.5f, 0f, 0f)
                : new Vector3((float)rng.NextDouble() * 300f - 150f, 0f, (float)rng.NextDouble() * 300f - 150f);
            float range = ranges[q % ranges.Length];
            var near = grid.Near(at.X, at.Z, range).ToArray();
            // Strictly rising indices also rule out duplicates.
            for (int k = 1; k < near.Length; k++) Assert.True(near[k - 1] < near[k], $"{layout}: not in list order at {k}");
            foreach (int i in near) Assert.True(present[i], $"{layout}: agent {i} is not on the surface");
            for (int i = 0; i < positions.Length; i++)
            {
                if (!present[i]) continue;
                // the steering's own test: an agent it does not turn down must be among the answers
                var rel = positions[i] - at;
                rel.Y = 0f;
                // The comparison is written so that NaN does not skip: an agent at a NaN position
                // fails "greater than" and is therefore required in every answer. Turning the test
                // round to "less or equal" would drop that requirement.
                if (rel.LengthSquared() > range * range) continue;
                Assert.True(Array.IndexOf(near, i) >= 0, $"{layout}: agent {i} at {positions[i]} missed from {at} within {range}");
            }
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_point_or_range_that_is_no_number_gives_every_agent(float bad)
    {
        var (positions, present) = Make("crowd");
        var grid = new AgentGrid();
        grid.Build(positions, present);
        var expected = Enumerable.Range(0, positions.Length).Where(i => present[i]).ToArray();
        // With no usable cell range the lookup must fall back to the full list of present agents,
        // again in index order.
        Assert.Equal(expected, grid.Near(0f, 0f, bad).ToArray());
        Assert.Equal(expected, grid.Near(bad, 0f, 2f).ToArray());
    }

    [Fact]
    public void Agents_spread_far_apart_get_larger_cells_not_more_of_them()
    {
        var grid = new AgentGrid();
        // The agents span 10,000 m on each axis, so cells of at least 1000 m keep the grid to
        // about ten a side. The query near the origin must still leave out both corner agents.
        grid.Build(new[] { new Vector3(-5000f, 0f, -5000f), new Vector3(5000f, 0f, 5000f), Vector3.Zero }, new[] { true, true, true });
        Assert.True(grid.CellSize >= 1000f, $"cells of {grid.CellSize} m");
        Assert.Equal(new[] { 2 }, grid.Near(1f, 1f, 3f).ToArray());
    }

    private static (Vector3[], bool[]) Make(string layout)
    {
        // The seed comes from the name's length, so a layout is identical on each call.
        var rng = new Random(layout.Length);
        var list = new List<Vector3>();
        switch (layout)
        {
            case "crowd":
                for (int i = 0; i < 150; i++) list.Add(new Vector3((float)rng.NextDouble() * 40f - 20f, (float)rng.NextDouble(), (float)rng.NextDouble() * 40f - 20f));
                break;
            case "cell borders":
                for (int x = -4; x <= 4; x++) for (int z = -4; z <= 4; z++) list.Add(new Vector3(x * 4f, 0f, z * 4f));
                // Sits a hair under 4 in x and over 8 in z, where rounding could put an agent and
                // a query into different cells.
                list.Add(new Vector3(4f - 1e-6f, 0f, 8f + 1e-6f));
                break;
            case "far apart":
                for (int i = 0; i < 60; i++) list.Add(new Vector3((float)rng.NextDouble() * 3000f - 1500f, 0f, (float)rng.NextDouble() * 3000f - 1500f));
                for (int i = 0; i < 20; i++) list.Add(new Vector3((float)rng.NextDouble() * 10f, 0f, (float)rng.NextDouble() * 10f));
                break;
            case "off the grid":
                for (int i = 0; i < 40; i++) list.Add(new Vector3((float)rng.NextDouble() * 20f, 0f, (float)rng.NextDouble() * 20f));
                // Inserted among ordinary agents, so that odd positions must not disturb the
                // indices of those after them. Index 5 is marked present below, since 5 % 7 is not
                // 3.
                list.Insert(5, new Vector3(float.NaN, 0f, 3f));
                list.Insert(17, new Vector3(2f, 0f, float.PositiveInfinity));
                list.Insert(30, new Vector3(3e30f, 0f, 1f));
                break;
            default:
                list.Add(new Vector3(3f, 0f, -2f));
                break;
        }
        // Indices 3, 10, 17 and so on are absent, so each layout with more than three agents has
        // gaps in it.
        var present = list.Select((_, i) => i % 7 != 3).ToArray();
        return (list.ToArray(), present);
    }
}
