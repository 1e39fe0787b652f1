using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Pool sizes and the templates of one scene's population.</summary>
public sealed class PopulationOptions
{
    /// <summary>Quality row used for the caps and radii (the engine's level by default).</summary>
    public int QualityLevel = Application.QualityLevel;

    /// <summary>Multiplies pool sizes and caps (the bench's crowded city).</summary>
    public int Scale = 1;

    public int CarPool = 10;
    public int HumanPool = 10;
    public int Officers = 5;
    public int Soldiers = 2;

    public float RadiusAvoidNearObstacle = 6f;
    public float RadiusAvoidNearHuman = 1.2f;

    public bool WithAdvertTimer = true;
    public bool WithStarBar = true;

    /// <summary>From three stars on the police chains also bring police cars (see AI_Manager).</summary>
    public bool PoliceCarsJoinChains = true;

    /// <summary>Templates; null means this game's people and car templates.</summary>
    public GameObject[] Cars, PoliceCars, Humans, PoliceHumans, Drivers;
}

/// <summary>
/// Puts the population into a city scene: car and people templates, the <see cref="AI_Manager"/>
/// object that follows the player, the star bar and the advert timer. It walks and drives the
/// waypoint paths already in the scene (the city's paths step makes them).
/// </summary>
public static class PopulationSetup
{
    /// <summary>Content step of the city, with the session's population options.</summary>
    public static void Place(CityBuild city) => Build(city.Layout, city.Options.Population ?? new PopulationOptions());

    public static AI_Manager Build(CityLayout layout, PopulationOptions o)
    {
        o ??= new PopulationOptions();
        int scale = Math.Max(1, o.Scale);
        var drivers = o.Drivers ?? PopulationPeople.Drivers();
        var cars = o.Cars ?? CarTemplates.CreateTrafficCars(drivers);
        var police = o.PoliceHumans ?? PoliceTemplates(o.Officers * scale, o.Soldiers);
        var policeCars = o.PoliceCars ?? new[] { CarTemplates.CreatePoliceCar(new[] { PopulationPeople.PoliceDriver() }) };
        var humans = o.Humans ?? PopulationPeople.Pedestrians();

        var go = new GameObject("AI_Manager");
        if (layout != null) go.Transform.Position = layout.SpawnPoint;
        go.AddComponent<PopulationAnchor>();
        var m = go.AddComponent<AI_Manager>();
        PopulationQuality.Apply(m, o.QualityLevel);
        m.cars *= scale;
        m.human *= scale;
        m.total_cars_pool_spawned = o.CarPool * scale;
        m.total_human_pool_spawned = o.HumanPool * scale;
        m.Police_human = Math.Min(o.Officers * scale, police.Length);
        m.police_cars = 6;
        m.cars_ai = cars;
        m.police_cars_ai = policeCars;
        m.police_cars_join_chains = o.PoliceCarsJoinChains;
        m.humans_ai = humans;
        m.police_humans_ai = police;
        m.radius_avoid_near_obstacle = o.RadiusAvoidNearObstacle;
        m.radius_avoid_near_human = o.RadiusAvoidNearHuman;
        m.mask_for_forward_path = 1 << Game_layers.ForwardLane;
        m.mask_for_backward_path = 1 << Game_layers.BackwardLane;
        m.mask_for_humanai_path = 1 << Game_layers.PedestrianNode;
        m.mask_for_near_cars = Game_layers.BodiesMask;
        m.mask_for_near_human = Game_layers.BodiesMask;
        if (o.WithStarBar) m.police_star_img = StarBar();
        if (o.WithAdvertTimer)
        {
            var ads = new GameObject("Ads_ai");
            var timer = ads.AddComponent<Ads_ai>();
            timer.staminah_pointer = m.police_star_img != null ? StaminaPointer(m.police_star_img) : null;
        }
        return m;
    }

    /// <summary>Officers and soldiers, one clone each; soldiers come last so a small pool still has police.</summary>
    public static GameObject[] PoliceTemplates(int officers, int soldiers)
    {
        var list = new List<GameObject>();
        int police = Math.Max(1, officers - soldiers);
        for (int i = 0; i < police; i++) list.Add(PopulationPeople.PoliceOfficer(i));
        for (int i = 0; i < officers - police; i++) list.Add(PopulationPeople.Soldier(i));
        return list.ToArray();
    }

    /// <summary>The wanted level's fill image: an existing image named "police_star_img" or the star row's at the top right.</summary>
    public static UIImage StarBar()
    {
        var existing = GameObject.Find("police_star_img");
        if (existing != null && existing.GetComponent<UIImage>() is { } found) return found;

        return HudWidgets.WantedStars();
    }

    private static GameObject StaminaPointer(UIImage bar)
    {
        var go = new GameObject("staminah_pointer");
        var root = bar.Transform.Root;
        go.Transform.SetParent(root, false);
        var text = go.AddComponent<UIText>();
        text.Place(new Vector2(0f, 0f), new Vector2(24f, 140f), new Vector2(360f, 36f));
        text.Text = "Stamina refilled!";
        text.FontSize = 24f;
        text.Outline = true;
        go.SetActive(false);
        return go;
    }
}
