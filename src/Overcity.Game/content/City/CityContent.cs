namespace Overcity.Game.Content;

/// <summary>One named piece of the city's content: a static method that adds its objects to the city being built.</summary>
public readonly record struct CityContentStep(string Name, Action<CityBuild> Place);

/// <summary>
/// The city's content, in build order, after the streets, the sun and the player. A new subsystem
/// adds one line here; its step gets the scene, the layout, the player and the session's options
/// (<see cref="CityBuild"/>). Order matters: objects are made (and their colliders enter the
/// search tree) in this order, so append rather than insert.
/// </summary>
public static class CityContent
{
    public static readonly CityContentStep[] Steps =
    {
        new("gun pickups and the practice yard", GunContent.Place),
        new("waypoint paths", PlacePaths),
        new("prop-group zones", CityPeopleContent.PlacePropZones),
        new("path overlay", CityPeopleContent.PlacePathOverlay),
        new("population", PopulationSetup.Place),
        new("screens and market", GameScreens.Place),
        new("minimap", MinimapContent.Place),
        new("story", StoryContent.Place),
        new("world edge", CityBorder.Place),
    };

    private static void PlacePaths(CityBuild city) => city.Paths = CityPaths.Build(city.Layout);
}
