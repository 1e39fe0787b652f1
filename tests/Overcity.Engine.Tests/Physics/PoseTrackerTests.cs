using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>A transform keeps the components that follow its pose in a short list of its own; the physics hears of each when it moves.</summary>
public class PoseTrackerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_colliders_left_on_a_moved_object_follow_it_whichever_was_removed(int removed)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        GameObject post = null;
        var boxes = new List<BoxCollider>();
        host.Load(_ =>
        {
            post = new GameObject("Post");
            for (int i = 0; i < 4; i++)
            {
                var box = post.AddComponent<BoxCollider>();
                box.Center = new Vector3(3 * i, 0, 0);
                boxes.Add(box);
            }
        });
        host.Step(2);
        EngineObject.DestroyImmediate(boxes[removed]);
        post.Transform.Position = new Vector3(0, 10, 0);
        host.Step(2);

        for (int i = 0; i < 4; i++)
        {
            var from = new Vector3(3 * i, 20, 0);
            // short of where the boxes stood: a box the tree still holds there is not found
            bool hit = Engine.Physics.Raycast(from, -Vector3.UnitY, out var info, 15f);
            if (i == removed)
            {
                Assert.False(hit, $"box {i} was removed");
                continue;
            }
            Assert.True(hit, $"box {i} should have moved up with the post");
            Assert.Same(boxes[i], info.Collider);
            Assert.Equal(10.5f, info.Point.Y, 3);
        }
    }
    // the list the write-back asks for a move's memory from: the transform, then its body, then its boxes
    private static void AssertWalkHolds(GameObject post, List<Component> parts)
    {
        var walk = post.Transform.MarkingWalk(out int transforms, out int bodies).ToArray();
        Assert.Equal(new Component[] { post.Transform }.Concat(parts.OrderBy(p => p is Rigidbody ? 0 : 1)), walk);
        Assert.Equal(1, transforms);
        Assert.Equal(parts.Count(p => p is Rigidbody), bodies);
    }

    // what the object holds, in order ('b' a kinematic body, 'c' a box), and which is removed before it moves
    [Theory]
    [InlineData("bc", -1)]
    [InlineData("cb", -1)]
    [InlineData("cbc", -1)]
    [InlineData("bc", 0)]
    [InlineData("cbc", 1)]
    [InlineData("ccb", 0)]
    [InlineData("cccb", 3)]
    public void A_moved_object_takes_its_body_and_its_boxes_along_whatever_their_order(string held, int removed)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        GameObject post = null;
        var parts = new List<Component>();
        host.Load(_ =>
        {
            post = new GameObject("Post");
            int boxes = 0;
            foreach (char k in held)
            {
                if (k == 'b')
                {
                    var rb = post.AddComponent<Rigidbody>();
                    rb.IsKinematic = true;
                    parts.Add(rb);
                    continue;
                }
                var box = post.AddComponent<BoxCollider>();
                box.Center = new Vector3(3 * boxes++, 0, 0);
                parts.Add(box);
            }
        });
        host.Step(2);
        AssertWalkHolds(post, parts);
        if (removed >= 0)
        {
            // settled without it first: the boxes a removed body leaves join the world again at a step
            EngineObject.DestroyImmediate(parts[removed]);
            host.Step(2);
        }
        AssertWalkHolds(post, parts.Where((_, i) => i != removed).ToList());

        post.Transform.Position = new Vector3(0, 10, 0);
        host.Step(2);

        for (int i = 0; i < parts.Count; i++)
        {
            if (i == removed) continue;
            if (parts[i] is Rigidbody rb)
            {
                Assert.Equal(10f, ShapeMath.V(rb._body.Position).Y, 3);
                continue;
            }
            var box = (BoxCollider)parts[i];
            bool hit = Engine.Physics.Raycast(new Vector3(box.Center.X, 20, 0), -Vector3.UnitY, out var info, 15f);
            Assert.True(hit, $"part {i} should have moved up with the post");
            Assert.Same(box, info.Collider);
            Assert.Equal(10.5f, info.Point.Y, 3);
        }
    }
}
