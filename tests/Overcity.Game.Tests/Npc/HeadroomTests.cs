using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Npc;

public class HeadroomTests
{
    // a person checks the room above the head once a step (the second check of the same step gave the
    // same answer and is skipped): a roof just over the head still makes them crouch, open sky stands them up
    [Fact]
    public void A_roof_just_over_the_head_crouches_a_walking_person_and_open_sky_stands_them_up()
    {
        using var w = new PeopleWorld();
        var path = w.Path(new Vector3(-20f, 0f, 10f), new Vector3(20f, 0f, 10f));
        var p = w.Person();
        w.Wake(p, path, 0);
        w.Host.Step(30);
        Assert.False(p.m_Crouching);

        // a slab over the whole path, just clear of the standing capsule's top
        var roof = new GameObject("Roof");
        roof.Transform.Position = new Vector3(0f, p.m_CapsuleHeight + 0.05f + 0.1f, 10f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(60f, 0.2f, 20f);
        w.Host.Step(2);
        Assert.True(p.m_Crouching);

        roof.SetActive(false);
        w.Host.Step(2);
        Assert.False(p.m_Crouching);
    }
}
