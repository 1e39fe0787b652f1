using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

public class LayerListenerTests
{
    // the physics listens to an object's layer once for all its colliders; the last one leaving ends it
    [Theory]
    [InlineData(2, 1)] // one of two colliders switched off: the other still follows the layer
    [InlineData(2, 0)]
    [InlineData(1, 0)]
    public void A_layer_change_reaches_the_colliders_still_in_play(int colliders, int switchedOff)
    {
        using var host = new HeadlessHost();
        var all = new List<BoxCollider>();
        GameObject go = null;
        host.Load(_ =>
        {
            go = new GameObject("Wall");
            go.Transform.Position = new Vector3(0, 1, 5);
            for (int i = 0; i < colliders; i++)
            {
                var c = go.AddComponent<BoxCollider>();
                c.Size = new Vector3(2, 2, 0.5f);
                c.Center = new Vector3(0, 0, i * 0.01f);
                all.Add(c);
            }
        });
        host.Step(2);
        for (int i = colliders - 1; i >= colliders - switchedOff; i--) all[i].Enabled = false;
        host.Step(1);
        bool Hit(int mask) => Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 20f, mask);
        Assert.True(Hit(1 << 0));
        go.Layer = 9;
        host.Step(1);
        Assert.False(Hit(1 << 0));
        Assert.True(Hit(1 << 9));
        // back in play: it follows the next change too, and switching all off and on keeps one listener
        foreach (var c in all) c.Enabled = true;
        foreach (var c in all) c.Enabled = false;
        foreach (var c in all) c.Enabled = true;
        host.Step(1);
        go.Layer = 10;
        host.Step(1);
        Assert.False(Hit(1 << 9));
        Assert.True(Hit(1 << 10));
        Assert.Single(go.LayerChanged.GetInvocationList());
    }
}
