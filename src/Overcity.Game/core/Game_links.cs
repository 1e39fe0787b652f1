namespace Overcity.Game;

/// <summary>
/// Addresses of the pages the game opens outside itself; settings of the build. Only http and https
/// addresses are ever opened, and never through a shell.
/// </summary>
public static class Game_links
{
    public const string default_store_page = "https://overcity.example/store";

    /// <summary>The game's store page (the lose panel's rate button).</summary>
    public static string store_page = default_store_page;

    internal static void reset() => store_page = default_store_page;
}
