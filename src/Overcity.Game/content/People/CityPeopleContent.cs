using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The people's share of the city: the prop-group zones that show and hide the street props, and the path overlay.</summary>
public static class CityPeopleContent
{
    /// <summary>Content step: each zone gets the show/hide component for its group; groups start hidden until the player comes near.</summary>
    public static void PlacePropZones(CityBuild city) => WirePropGroups(city.City);

    /// <summary>Content step: the scene's waypoint-path overlay (drawn when switched on).</summary>
    public static void PlacePathOverlay(CityBuild city) => city.Scene.GetSystem<PathOverlaySystem>();

    public static void WirePropGroups(CityBuilder.Result city)
    {
        int n = Math.Min(city.PropGroups.Count, city.PropGroupTriggers.Count);
        for (int i = 0; i < n; i++)
        {
            var zone = city.PropGroupTriggers[i];
            zone.Layer = Game_layers.IgnoreRaycast;
            var s = zone.AddComponent<visible_invisible_object_script>();
            s.dynamic_objects = city.PropGroups[i];
            city.PropGroups[i].SetActive(false);
        }
    }
}
