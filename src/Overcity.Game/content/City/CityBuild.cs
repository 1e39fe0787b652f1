using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// What every content step of the city is handed: the scene being built, its layout and the built
/// streets, the player set-up, the waypoint paths once the paths step has made them, and the options
/// the session was started with.
/// </summary>
public sealed class CityBuild
{
    public Scene Scene;
    public CityLayout Layout;
    public CityBuilder.Result City;
    public PlayerSetup Player;
    public CityContentOptions Options;

    /// <summary>The city's waypoint paths in layout order (made by the paths step; read by people and traffic).</summary>
    public List<Path_maker> Paths = new();
}

/// <summary>Options of the city's content, given to the session and passed to every content step.</summary>
public sealed class CityContentOptions
{
    /// <summary>The population's pools and caps; null builds the defaults at build time (at the quality level then in force).</summary>
    public PopulationOptions Population;

    /// <summary>
    /// The story: the missions, the tutorial and the intro flight. Off unless asked for, so the tests
    /// and benches of other subsystems get the city alone (the tutorial holds the population back);
    /// the game's own runs ask for it (the desktop unless --no-story).
    /// </summary>
    public bool Story;
}
