/*
 * Drives two AabbTree instances through one seeded run of inserts, removals, moves and rebuilds,
 * with Reserve called on just one of them partway. Each random value is drawn once and given to
 * both trees, so Reserve is the only difference between them. Leaf ids and the hits of one query
 * are compared after every step, so a mismatch shows at the step that caused it.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

public class TreeReserveTests
{
    // room made ahead must not change which node a later insert gets, nor what queries return in what order
    [Theory]
    [InlineData(0, 100)]     // reserved before anything was put in
    [InlineData(40, 1000)]   // reserved with leaves in and freed nodes waiting
    [InlineData(120, 20)]    // asked for less than it has: nothing changes
    public void A_reserved_tree_hands_out_the_same_nodes_and_answers_the_same(int reserveAfter, int reserveNodes)
    {
        var plain = new AabbTree();
        var reserved = new AabbTree();
        var rng = new Random(3);
        var items = new List<Collider>();
        var leavesA = new List<int>();
        var leavesB = new List<int>();
        var hitsA = new List<Collider>();
        var hitsB = new List<Collider>();
        Bounds Box() => new() { Center = new Vector3(rng.Next(-50, 50), rng.Next(0, 5), rng.Next(-50, 50)), Extents = new Vector3(rng.Next(1, 4)) };

        for (int step = 0; step < 400; step++)
        {
            if (step == reserveAfter) reserved.Reserve(reserveNodes);
            // An op of 5 or 6 removes, 7 or 8 moves and 9 rebuilds; the rest insert, with 0 going
            // in as moving. With no leaves left the step inserts whatever was drawn, as there is
            // nothing to pick.
            int op = rng.Next(10);
            if (op < 5 || leavesA.Count == 0)
            {
                var item = new BoxCollider();
                items.Add(item);
                var b = Box();
                bool moving = op == 0;
                leavesA.Add(moving ? plain.InsertMoving(item, b, 1) : plain.Insert(item, b, 1));
                leavesB.Add(moving ? reserved.InsertMoving(item, b, 1) : reserved.Insert(item, b, 1));
            }
            else if (op < 7)
            {
                int i = rng.Next(leavesA.Count);
                plain.Remove(leavesA[i]);
                reserved.Remove(leavesB[i]);
                leavesA.RemoveAt(i);
                leavesB.RemoveAt(i);
            }
            else if (op < 9)
            {
                int i = rng.Next(leavesA.Count);
                var b = Box();
                Assert.Equal(plain.Move(leavesA[i], b), reserved.Move(leavesB[i], b));
            }
            else
            {
                plain.Rebuild();
                reserved.Rebuild();
            }
            Assert.Equal(leavesA, leavesB);
            var q = Box();
            plain.Query(q.Min, q.Max, hitsA, 1);
            reserved.Query(q.Min, q.Max, hitsB, 1);
            // The lists are compared element by element, so the same hits in another order fail
            // too.
            Assert.Equal(hitsA, hitsB);
            hitsA.Clear();
            hitsB.Clear();
        }
    }
}
