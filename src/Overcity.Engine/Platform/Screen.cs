namespace Overcity.Engine;

/// <summary>Size of the game's view in pixels; the desktop keeps it in step with the window.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static bool FullScreen { get; set; }

    /// <summary>Seconds of no input before the display may sleep; negative: never.</summary>
    public static int SleepTimeout { get; set; } = -1;

    public const int NeverSleep = -1;
}
