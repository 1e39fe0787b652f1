using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

public class TreeShapeTests
{
    // The tree's shape decides the order of trigger callbacks and which of two hits at one distance a
    // ray reports, so a cheaper descent or refit must leave every node where it was. The figure is the
    // shape a fixed run of inserts, moves and removals gave when it was written; a change of it is a
    // change of play.
    [Theory]
    [InlineData(false, 0x212675CE46F80775UL)]
    [InlineData(true, 0xD9340D32E7513EE1UL)]
    public void Inserts_moves_and_removals_give_the_shape_they_always_gave(bool refitOnly, ulong expected)
    {
        var tree = new AabbTree { RefitOnly = refitOnly };
        var rng = new Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Bounds Box()
        {
            // mostly small things, some flat ones (tiles, kerbs) and a few far larger than the rest
            int kind = rng.Next(10);
            var size = kind == 0 ? new Vector3(R(50, 400), R(0.1f, 2), R(50, 400))
                : kind < 3 ? new Vector3(R(0.5f, 4), 0f, R(0.5f, 4))
                : new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
            return new Bounds { Center = new Vector3(R(-100, 100), R(0, 10), R(-100, 100)), Extents = size * 0.5f };
        }
        var leaves = new List<int>();
        var items = new List<Collider>();
        var boxes = new List<Bounds>();
        for (int step = 0; step < 1500; step++)
        {
            int op = rng.Next(10);
            if (op < 4 || leaves.Count < 8)
            {
                var item = new BoxCollider();
                var b = Box();
                leaves.Add(op == 0 ? tree.InsertMoving(item, b, 1 << rng.Next(4)) : tree.Insert(item, b, 1 << rng.Next(4)));
                items.Add(item);
                boxes.Add(b);
            }
            else if (op < 6)
            {
                int i = rng.Next(leaves.Count);
                tree.Remove(leaves[i]);
                leaves.RemoveAt(i);
                items.RemoveAt(i);
                boxes.RemoveAt(i);
            }
            else
            {
                // a step's walk (inside the fat box or just past it) or a jump
                int i = rng.Next(leaves.Count);
                var b = boxes[i];
                if (op < 9) b.Center += new Vector3(R(-0.3f, 0.3f), 0, R(-0.3f, 0.3f));
                else b = Box();
                tree.Move(leaves[i], b);
                boxes[i] = b;
            }
        }

        ulong h = 14695981039346656037UL;
        void Mix(int v) { h ^= (uint)v; h *= 1099511628211UL; }
        foreach (int leaf in leaves) Mix(tree.QueryOrderOf(leaf));
        var all = new List<Collider>();
        tree.Query(new Vector3(-1e6f), new Vector3(1e6f), all, -1);
        foreach (var c in all) Mix(items.IndexOf(c));
        Assert.Equal(expected, h);
    }
}
