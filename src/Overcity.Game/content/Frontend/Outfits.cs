using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The wardrobe: five outfits with textures made in code, their prices, given to the player.</summary>
public static class Outfits
{
    public sealed record Outfit(string Name, string Caption, int Price, Color A, Color B, int Pattern);

    public static readonly Outfit[] All =
    {
        new("outfit_street_red", "Street red", 1500, new Color(0.8f, 0.1f, 0.12f), new Color(0.95f, 0.9f, 0.85f), 0),
        new("outfit_night_stripes", "Night stripes", 3000, new Color(0.08f, 0.08f, 0.12f), new Color(0.9f, 0.75f, 0.1f), 1),
        new("outfit_jungle_camo", "Jungle camo", 4500, new Color(0.22f, 0.32f, 0.16f), new Color(0.45f, 0.4f, 0.22f), 2),
        new("outfit_ice_checks", "Ice checks", 6000, new Color(0.55f, 0.8f, 0.95f), new Color(0.95f, 0.98f, 1f), 3),
        new("outfit_gold_hero", "Gold hero", 12000, new Color(0.95f, 0.72f, 0.12f), new Color(0.6f, 0.1f, 0.5f), 4),
    };

    public static string Caption(string name) => Array.Find(All, o => o.Name == name)?.Caption ?? name;

    [KeptForTheRun] private static Texture2D[] _textures;

    /// <summary>The outfits' textures, made once (their names are the store keys).</summary>
    public static Texture2D[] Textures => _textures ??= Array.ConvertAll(All, Make);

    public static Texture2D Make(Outfit o)
    {
        const int n = 32;
        var t = new Texture2D(n, n, o.Name);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                bool b = o.Pattern switch
                {
                    0 => y > n * 2 / 3,                                    // a light band across the chest
                    1 => (y / 4) % 2 == 0,                                 // stripes
                    2 => Mathx.PerlinNoise(x * 0.21f, y * 0.21f) > 0.5f,   // camouflage blots
                    3 => ((x / 8) + (y / 8)) % 2 == 0,                     // checks
                    _ => Math.Abs(x - n / 2) + Math.Abs(y - n / 2) < 9,    // an emblem in the middle
                };
                t.SetPixel(x, y, b ? o.B : o.A);
            }
        }
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return t;
    }

    /// <summary>Gives the controller the outfit records and textures, and the chest renderer that wears them.</summary>
    public static void Arm(Player_Tps_Controller c)
    {
        var textures = Textures;
        c.clothes_texture = textures;
        var records = new clothes_store_system[All.Length];
        for (int i = 0; i < All.Length; i++) records[i] = new clothes_store_system { texture = textures[i], amount_to_buy_this_dress = All[i].Price };
        c.clothes_system = records;
        c.Player_render = MarketScreens.ShirtOf(c.GameObject);
    }
}
