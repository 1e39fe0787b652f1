/*
 * Checks which impact effect a collider gets from Surface_kind. The theory builds one box per row
 * with a given material, tag and controller, and so pins down the order in which these are
 * consulted. The second test loads the real city and asks the same question of its own colliders,
 * which shows that the scene content carries the materials and tags the rule needs.
 */
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Guns;

public class ImpactKindTests
{
    [Theory]
    [InlineData("metal", "Untagged", false, false, impact_kind.metal)]
    [InlineData("wood", "Untagged", false, false, impact_kind.wood)]
    [InlineData("wood", GunContent.target_tag, true, false, impact_kind.wood)] // the target is treated like a person, yet splinters
    [InlineData(null, "AI_Cars", false, false, impact_kind.metal)]
    [InlineData(null, "Five_Star", false, false, impact_kind.metal)]
    [InlineData(null, "Enemy_Police", true, false, impact_kind.blood)]
    [InlineData(null, "Untagged", false, true, impact_kind.blood)] // a person's controller on the body
    [InlineData(null, "Buildings", false, false, impact_kind.stone)]
    [InlineData("stone", "AI_Cars", false, false, impact_kind.stone)]
    public void The_impact_follows_the_material_then_people_then_cars(string material, string tag, bool person, bool controller, impact_kind expected)
    {
        using var host = new HeadlessHost();
        Collider c = null;
        host.Load(_ =>
        {
            var go = new GameObject("thing") { Tag = tag };
            c = go.AddComponent<BoxCollider>();
            // A null in the row leaves the collider without a material, so the tag, the person
            // flag or the controller has to decide. The last row shows a material winning over a
            // car tag.
            if (material != null) c.SharedMaterial = new PhysicMaterial(material);
            if (controller) go.AddComponent<EnemySubscribe>();
        });
        Assert.Equal(expected, Surface_kind.For(c, person));
    }

    [Fact]
    public void In_the_city_the_target_lamps_benches_walls_cars_and_people_each_have_their_own_impact()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-game-tests"));
        session.Load(CityScene.Name);
        session.Step(3);
        var colliders = new List<Collider>();
        // Inactive objects are included, so a person or car that is switched off at this moment
        // can still be found.
        session.Scene.FindComponents(colliders, includeInactive: true);
        // First throws when nothing matches, so content missing from the city fails the test and
        // is not skipped.
        impact_kind KindOf(Func<Collider, bool> which) => Surface_kind.For(colliders.First(which));
        Assert.Equal(impact_kind.wood, KindOf(c => c.GameObject.CompareTag(GunContent.target_tag)));
        Assert.Equal(impact_kind.metal, KindOf(c => c.GameObject.Name.StartsWith("Lamp", StringComparison.Ordinal)));
        Assert.Equal(impact_kind.wood, KindOf(c => c.GameObject.Name.StartsWith("Bench", StringComparison.Ordinal)));
        // The tag is looked for on the parent, as the collider sits on a child of the tagged
        // building.
        Assert.Equal(impact_kind.stone, KindOf(c => c.Transform.Parent != null && c.Transform.Parent.GameObject.CompareTag("Buildings")));
        // Triggers are left out so that a car's sensor is not taken for its body.
        Assert.Equal(impact_kind.metal, KindOf(c => c.GameObject.CompareTag("AI_Cars") && !c.IsTrigger));
        Assert.Equal(impact_kind.blood, KindOf(c => c.GameObject.GetComponent<EnemySubscribe>() != null && !c.IsTrigger));
    }
}
