/*
 * Checks KdTree against a plain scan, in flat mode and in full 3D, and then its list behaviour and
 * its handling of elements that move. The elements are Transforms whose positions can change after
 * they were added, and the tree does not notice until UpdatePositions rebuilds it. Points supplies
 * a headless scene with one object per position.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.World;

public class KdTreeTests
{
    /// <summary>
    /// The items come back in the order of the given positions, so items[i] belongs to at[i]. The
    /// caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, List<Transform> items) Points(params Vector3[] at)
    {
        var host = new HeadlessHost();
        var items = new List<Transform>();
        host.Load(_ =>
        {
            for (int i = 0; i < at.Length; i++)
            {
                var go = new GameObject("P" + i);
                go.Transform.Position = at[i];
                items.Add(go.Transform);
            }
        });
        return (host, items);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_nearest_element_is_the_one_a_full_scan_finds(bool flat)
    {
        var rng = new Random(5);
        var at = Enumerable.Range(0, 500).Select(_ => new Vector3(rng.Next(-200, 200), rng.Next(0, 30), rng.Next(-200, 200))).ToArray();
        var (host, items) = Points(at);
        // This is a real local named _, not a discard, so the host lives until the test ends.
        using var _ = host;
        var tree = new KdTree<Transform>(flat);
        tree.AddAll(items);
        // Squared distances are enough to rank points. The coordinates are small whole numbers, so
        // the squares are exact in a float and can be compared for equality.
        float D(Vector3 a, Vector3 b) => flat ? (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) : Vector3.DistanceSquared(a, b);
        for (int q = 0; q < 200; q++)
        {
            var p = new Vector3(rng.Next(-250, 250), rng.Next(0, 30), rng.Next(-250, 250));
            float best = items.Min(t => D(t.Position, p));
            // Distances are compared, not elements, because two points may be equally near and
            // either is a right answer.
            Assert.Equal(best, D(tree.FindClosest(p).Position, p));
        }
        // A full scan would visit 500 elements, so staying below that shows the search skips
        // branches.
        Assert.InRange(tree.AverageSearchLength, 1f, 499f);
    }

    [Fact]
    public void In_the_flat_mode_height_does_not_count()
    {
        var (host, items) = Points(new Vector3(0, 0, 0), new Vector3(3, 0, 0));
        using var _ = host;
        var flat = new KdTree<Transform>(just2D: true);
        flat.AddAll(items);
        var full = new KdTree<Transform>();
        full.AddAll(items);
        var above = new Vector3(0, 50, 0);
        Assert.Same(items[0], flat.FindClosest(above));
        Assert.Same(items[0], full.FindClosest(above));
        // Seen from (0, 50, 0), the squared 3D distance is 0.25 + 100 = 100.25 to this point and
        // 2500 to items[0], so the full tree must change its answer.
        items[1].Position = new Vector3(0.5f, 40, 0);
        flat.UpdatePositions();
        full.UpdatePositions();
        Assert.Same(items[0], flat.FindClosest(above));  // 0 against 0.25 on the ground
        Assert.Same(items[1], full.FindClosest(above));
    }

    [Fact]
    public void The_indexer_counts_in_insertion_order_and_fails_at_count()
    {
        var (host, items) = Points(new Vector3(5, 0, 0), new Vector3(-5, 0, 0), new Vector3(0, 0, 5));
        using var _ = host;
        var tree = new KdTree<Transform>();
        // A search in an empty tree gives null instead of throwing.
        Assert.Null(tree.FindClosest(Vector3.Zero));
        tree.AddAll(items);
        Assert.Same(items[0], tree[0]);
        Assert.Same(items[2], tree[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => tree[3]);
        Assert.Equal(items, tree.ToList());

        // Removal closes the gap in the index order, so the former second element becomes tree[0].
        tree.RemoveAt(0);
        Assert.Equal(2, tree.Count);
        Assert.Same(items[1], tree[0]);
        Assert.Same(items[1], tree.FindClosest(new Vector3(-9, 0, 0)));
        Assert.Same(items[2], tree.FindClosest(new Vector3(9, 0, 0))); // the removed one is gone from the tree too
        tree.RemoveAll(t => t == items[1]);
        Assert.Single(tree.ToList(), items[2]);
        Assert.Equal(1, tree.CountAll(_ => true));
        Assert.Same(items[2], tree.Find(_ => true));
        Assert.Equal(new[] { items[2] }, tree.FindClose(new Vector3(100, 0, 100)));
        tree.Clear();
        Assert.Equal(0, tree.Count);
        Assert.Empty(tree.ToList());
    }

    [Fact]
    public void Moved_elements_can_be_missed_until_the_tree_is_rebuilt_and_the_rate_limit_holds_rebuilds_back()
    {
        var (host, items) = Points(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), new Vector3(-20, 0, 0), new Vector3(20, 0, 0));
        using var _ = host;
        var tree = new KdTree<Transform>(just2D: true);
        tree.AddAll(items);
        // the far right point moves next to the query on the left: the left branch search skips it
        items[3].Position = new Vector3(-11, 0, 0);
        var query = new Vector3(-11, 0, 0);
        // items[3] is still filed where x = 20 put it, on the right of the tree, although it now
        // lies exactly on the query.
        Assert.NotSame(items[3], tree.FindClosest(query));

        // The argument limits the rebuilds per second: 1 allows one now and the next only after a
        // second has passed, hence the 1.1 s step further down.
        tree.UpdatePositions(1f); // the first rebuild is allowed
        Assert.Same(items[3], tree.FindClosest(query));
        // a point of the left branch moves far right
        items[2].Position = new Vector3(40, 0, 0);
        tree.UpdatePositions(1f); // within the same second: no rebuild
        Assert.NotSame(items[2], tree.FindClosest(new Vector3(40, 0, 0)));
        host.StepSeconds(1.1f);
        tree.UpdatePositions(1f);
        Assert.Same(items[2], tree.FindClosest(new Vector3(40, 0, 0)));
    }
}
