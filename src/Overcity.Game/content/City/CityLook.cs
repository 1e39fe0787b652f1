/*
 * Keeps the city's colours in one place: materials created once with the class and handed out as
 * the same instances, two plain paint colours, and a private table of wall and window pairs.
 * Callers read the fields directly, but reach the table through BuildingStyle, which turns any
 * integer into a valid row. Because the materials are shared, changing a property of one at run
 * time affects everything that uses it.
 */
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The city's materials and building palettes, shared by every copy.</summary>
public static class CityLook
{
    public static readonly Material Grass = new("Grass", new Color(0.34f, 0.48f, 0.27f));
    public static readonly Material Asphalt = new("Asphalt", new Color(0.33f, 0.34f, 0.36f));
    public static readonly Material Pavement = new("Pavement", new Color(0.62f, 0.61f, 0.58f));
    public static readonly Material LotPaving = new("Lot", new Color(0.52f, 0.50f, 0.47f));
    public static readonly Material Yard = new("Yard", new Color(0.58f, 0.52f, 0.42f));
    public static readonly Material ParkGrass = new("Park Grass", new Color(0.30f, 0.55f, 0.25f));
    public static readonly Material ParkPath = new("Park Path", new Color(0.72f, 0.66f, 0.52f));
    public static readonly Material Stone = new("Stone", new Color(0.70f, 0.70f, 0.68f));
    public static readonly Material Water = new("Water", new Color(0.25f, 0.50f, 0.75f)) { Emission = new Color(0.02f, 0.06f, 0.1f) };
    public static readonly Material VertexColoured = new("Vertex Colour", Color.White);

    public static readonly Color PaintWhite = new(0.92f, 0.92f, 0.9f);
    public static readonly Color PaintYellow = new(0.95f, 0.78f, 0.15f);

    /// <summary>
    /// Row order matters: a style number selects its pair by position, so reordering or inserting
    /// rows recolours existing buildings.
    /// </summary>
    private static readonly (Color wall, Color windows)[] Styles =
    {
        (new Color(0.78f, 0.72f, 0.62f), new Color(0.22f, 0.30f, 0.40f)),
        (new Color(0.55f, 0.33f, 0.27f), new Color(0.30f, 0.35f, 0.42f)),
        (new Color(0.82f, 0.82f, 0.80f), new Color(0.25f, 0.42f, 0.55f)),
        (new Color(0.40f, 0.45f, 0.52f), new Color(0.55f, 0.70f, 0.80f)),
        (new Color(0.70f, 0.62f, 0.45f), new Color(0.20f, 0.22f, 0.28f)),
        (new Color(0.30f, 0.32f, 0.35f), new Color(0.70f, 0.66f, 0.45f)),
        (new Color(0.86f, 0.78f, 0.66f), new Color(0.35f, 0.45f, 0.48f)),
        (new Color(0.60f, 0.66f, 0.60f), new Color(0.22f, 0.28f, 0.33f)),
    };

    /// <summary>
    /// The remainder is taken twice because % keeps the sign of its left side in C#: with 8 rows,
    /// style -3 gives -3, then 5, then 5, while style 10 gives 2. A single % would index below zero
    /// for negative styles and throw.
    /// </summary>
    public static (Color wall, Color windows) BuildingStyle(int style) => Styles[((style % Styles.Length) + Styles.Length) % Styles.Length];

    public static readonly Material Metal = new("Metal", new Color(0.25f, 0.27f, 0.30f));
    public static readonly Material Wood = new("Wood", new Color(0.50f, 0.34f, 0.20f));
    public static readonly Material HydrantRed = new("Hydrant", new Color(0.80f, 0.12f, 0.10f));
    public static readonly Material BinGreen = new("Bin", new Color(0.16f, 0.36f, 0.22f));
    public static readonly Material Leaves = new("Leaves", new Color(0.22f, 0.45f, 0.18f));
    /// <summary>
    /// Separate from the Glow material in CityNight, so altering one leaves the other unchanged.
    /// </summary>
    public static readonly Material LampGlow = new("Lamp Glow", new Color(1f, 0.95f, 0.75f)) { Emission = new Color(0.6f, 0.55f, 0.35f) };
}
