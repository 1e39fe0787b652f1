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

    // a traffic pool switches its cars on while loading and they put themselves away before any step: the
    // body is parked without shapes. The shapes are made ahead all the same, and the first outing,
    // somewhere else and turned, uses them with the numbers new ones would have taken then
    [Fact]
    public void A_pool_member_put_away_while_loading_comes_out_elsewhere_on_its_shapes_made_ahead()
    {
        using var host = new HeadlessHost();
        Rigidbody car = null;
        host.Load(_ =>
        {
            Fx.Ground();
            // the body before its colliders, as a car prefab has it: they join it at the next step
            var go = new GameObject("Car");
            go.Transform.Position = new Vector3(0, 0.4f, 0);
            car = go.AddComponent<Rigidbody>();
            car.Mass = 1200f;
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
            var cabin = new GameObject("Cabin");
            cabin.Transform.SetParent(car.Transform, false);
            cabin.Transform.LocalPosition = new Vector3(0, 0.6f, -0.4f);
            cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2.1f);
        });
        car.GameObject.SetActive(false);
        Assert.NotNull(car._parked);
        var colliders = car.GetComponentsInChildren<Collider>(true);
        Assert.Equal(2, colliders.Length);
        Assert.All(colliders, c => Assert.Null(c._spareShape));
        host.Step(); // the loading frame
        var ahead = colliders.Select(c => c._spareShape).ToList();
        Assert.All(ahead, s => Assert.True(s is { MadeAhead: true }));

        Rigidbody box = null;
        for (int i = 0; i < 3; i++) box = Fx.DynamicBox("Crate " + i, new Vector3(-3 - 2 * i, 0.5f, 0), Vector3.One);
        host.Step(2);
        car.Transform.Position = new Vector3(11.3f, 0.6f, -6.7f);
        car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(2.1f, 0f, 0f);
        car.GameObject.SetActive(true);
        host.Step(2);

        var shapes = colliders.Select(c => c._jshape).ToList();
        Assert.Equal(ahead, shapes);
        var boxShape = box.GetComponent<Collider>()._jshape;
        Assert.All(shapes, s =>
        {
            Assert.False(s.MadeAhead);
            Assert.True(s.OriginalShape.ShapeId > boxShape.ShapeId);
            Assert.Equal(s.ShapeId - 1, s.OriginalShape.ShapeId);
        });
        host.StepSeconds(2f);
        Assert.InRange(car.Transform.Position.Y, 0.25f, 0.35f); // resting on its chassis
    }
}
