namespace Overcity.Engine;

/// <summary>
/// The keys that close the advert stand-in's card once its countdown is over: Enter (the key that
/// confirms the game's dialogue buttons) and Esc (the pad's Start sends it too). They come through the
/// touch controls like every other key, so a script closes the card as a player does. The press that
/// closes the card is the card's: Esc does not also pause, Enter does not also press a button.
/// </summary>
public static class AdvertCardKeys
{
    public static readonly IReadOnlyList<string> Close = ["Enter", "Escape"];

    /// <summary>The key a script presses to close a finished card.</summary>
    public const string ScriptKey = "Enter";

    /// <summary>Whether a card is up and may be closed now.</summary>
    public static bool CardClosable => Ads.StandIn?.CanClose == true;

    /// <summary>Run after the sources have written the frame: a close key going down closes a finished card and is taken from the game.</summary>
    internal static void Take(InputFrame frame)
    {
        var ads = Ads.StandIn;
        if (ads == null || !ads.CanClose) return;
        for (int i = 0; i < Close.Count; i++)
        {
            if (!frame.KeyWentDown(Close[i])) continue;
            ads.Close();
            frame.TakeKey(Close[i]);
        }
    }
}
