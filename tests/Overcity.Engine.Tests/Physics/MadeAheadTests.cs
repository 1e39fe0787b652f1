using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

public class MadeAheadTests
{
    // a hidden kinematic prop gets its solver body and shapes while loading, but they must be numbered as
    // if made when it first shows: the solver orders its work by those numbers, so recorded runs depend on it
    [Fact]
    public void A_hidden_prop_shown_in_play_is_numbered_after_what_was_made_before_it()
    {
        using var host = new HeadlessHost();
        GameObject group = null;
        Rigidbody prop = null;
        host.Load(_ =>
        {
            Fx.Ground();
            group = new GameObject("Group");
            var go = new GameObject("Bin");
            go.Transform.SetParent(group.Transform, false);
            go.Transform.Position = new Vector3(2, 0.45f, 0);
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f; c.Height = 0.9f;
            prop = go.AddComponent<Rigidbody>();
            prop.IsKinematic = true;
            group.SetActive(false);
        });
        host.Step(3);
        Assert.NotNull(prop._parked); // made while loading

        // enough made in play to pass any number it could have kept from loading
        Rigidbody box = null;
        for (int i = 0; i < 4; i++) box = Fx.DynamicBox("Crate " + i, new Vector3(-2 - 2 * i, 1, 0), Vector3.One);
        host.Step(1);
        group.SetActive(true);
        host.Step(2);

        var propShape = prop.GetComponent<Collider>()._jshape;
        var boxShape = box.GetComponent<Collider>()._jshape;
        Assert.Same(propShape, prop._body.Shapes[0]);
        Assert.True(prop._body.RigidBodyId > box._body.RigidBodyId);
        Assert.True(propShape.ShapeId > boxShape.ShapeId);
        Assert.True(propShape.OriginalShape.ShapeId > boxShape.ShapeId);
        Assert.False(propShape.MadeAhead);

        // and it behaves as a fresh one: knocked loose, it falls to the ground
        prop.IsKinematic = false;
        prop.Transform.Position = new Vector3(2, 3, 0);
        host.StepSeconds(2f);
        Assert.InRange(prop.Transform.Position.Y, 0.3f, 0.8f);
    }
}
