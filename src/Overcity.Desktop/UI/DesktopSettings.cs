using Overcity.Engine;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>How the window is shown.</summary>
public enum WindowMode
{
    Windowed = 0,
    Borderless = 1,
    FullScreen = 2,
}

/// <summary>
/// The desktop's own settings, kept in the key-value store next to the game's: volumes, window mode,
/// vsync, frame cap and text size (the input settings are <see cref="InputSettings"/> and the key table).
/// Absent keys read as the defaults.
/// </summary>
public sealed class DesktopSettings
{
    public const string MasterKey = "master_volume", EffectsKey = "effects_volume", MusicKey = "music_volume";
    public const string WindowModeKey = "window_mode", VsyncOffKey = "vsync_off", FrameCapKey = "frame_cap", TextSizeKey = "text_size";

    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 60, 30, 120, 0 };

    public int MasterPercent = 100, EffectsPercent = 100, MusicPercent = 100;
    public WindowMode Window = WindowMode.Windowed;
    public bool Vsync = true;
    public int FrameCap = 60;
    public int TextSizePercent = 100;

    public static DesktopSettings Load()
    {
        int Percent(string key, int min, int max, int fallback) => Prefs.HasKey(key) ? Math.Clamp(Prefs.GetInt(key), min, max) : fallback;
        int cap = Prefs.GetInt(FrameCapKey);
        return new DesktopSettings
        {
            MasterPercent = Percent(MasterKey, 0, 100, 100),
            EffectsPercent = Percent(EffectsKey, 0, 100, 100),
            MusicPercent = Percent(MusicKey, 0, 100, 100),
            Window = (WindowMode)Math.Clamp(Prefs.GetInt(WindowModeKey), 0, 2),
            Vsync = Prefs.GetInt(VsyncOffKey) == 0,
            FrameCap = Prefs.HasKey(FrameCapKey) && Array.IndexOf(FrameCaps, cap) >= 0 ? cap : 60,
            TextSizePercent = Percent(TextSizeKey, 75, 150, 100),
        };
    }

    public void Save()
    {
        Prefs.SetInt(MasterKey, MasterPercent);
        Prefs.SetInt(EffectsKey, EffectsPercent);
        Prefs.SetInt(MusicKey, MusicPercent);
        Prefs.SetInt(WindowModeKey, (int)Window);
        Prefs.SetInt(VsyncOffKey, Vsync ? 0 : 1);
        Prefs.SetInt(FrameCapKey, FrameCap);
        Prefs.SetInt(TextSizeKey, TextSizePercent);
    }

    /// <summary>Volumes and text size; they need no window.</summary>
    public void ApplyToEngine()
    {
        AudioSettings.MasterVolume = MasterPercent / 100f;
        AudioSettings.EffectsVolume = EffectsPercent / 100f;
        AudioSettings.MusicVolume = MusicPercent / 100f;
        UIText.TextScale = TextSizePercent / 100f;
    }

    /// <summary>Window mode, vsync and frame cap on the open window (not while benchmarking, which must not sleep).</summary>
    public void ApplyToWindow(bool bench)
    {
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool full = Raylib.IsWindowFullscreen();
        if (full && Window != WindowMode.FullScreen) Raylib.ToggleFullscreen();
        if (borderless && Window != WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        if (Window == WindowMode.Borderless && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (Window == WindowMode.FullScreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Screen.FullScreen = Window != WindowMode.Windowed;
        if (bench) return;
        if (Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(FrameCap);
    }
}
