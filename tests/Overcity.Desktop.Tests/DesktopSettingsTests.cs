/*
 * Checks that desktop settings survive a save and load, reach the audio and text settings of the
 * engine, and are corrected when stored values are bad. The constructor points Prefs at a store in
 * a folder of its own. Dispose then detaches it and sets the volumes and text scale back to 1,
 * because they are static and would carry over into later tests.
 */
using Overcity.Desktop;
using Overcity.Engine;

namespace Overcity.Desktop.Tests;

public class DesktopSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-desktop-tests", Guid.NewGuid().ToString("N"));

    public DesktopSettingsTests() => Prefs.Use(KeyValueStore.Open(_folder));

    public void Dispose()
    {
        Prefs.Use(null);
        AudioSettings.MasterVolume = 1f;
        AudioSettings.EffectsVolume = 1f;
        AudioSettings.MusicVolume = 1f;
        UIText.TextScale = 1f;
        // A missing folder also raises an IOException, so this covers a test that wrote nothing to
        // disk.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_fresh_store_reads_the_defaults_and_a_saved_choice_comes_back_in_a_new_store()
    {
        var fresh = DesktopSettings.Load();
        Assert.Equal((100, 100, 100, WindowMode.Windowed, true, 60, 100),
            (fresh.MasterPercent, fresh.EffectsPercent, fresh.MusicPercent, fresh.Window, fresh.Vsync, fresh.FrameCap, fresh.TextSizePercent));

        // a muted master volume is a choice, not an absent key
        new DesktopSettings { MasterPercent = 0, EffectsPercent = 40, MusicPercent = 10, Window = WindowMode.Borderless, Vsync = false, FrameCap = 0, TextSizePercent = 125 }.Save();
        // A second store on the same folder has to find what Save left there.
        Prefs.Use(KeyValueStore.Open(_folder));
        var back = DesktopSettings.Load();
        Assert.Equal((0, 40, 10, WindowMode.Borderless, false, 0, 125),
            (back.MasterPercent, back.EffectsPercent, back.MusicPercent, back.Window, back.Vsync, back.FrameCap, back.TextSizePercent));
        back.ApplyToEngine();
        Assert.Equal(0f, AudioSettings.MasterVolume);
        Assert.Equal(0.4f, AudioSettings.EffectsVolume, 4);
        Assert.Equal(1.25f, UIText.TextScale, 4);
    }

    [Fact]
    public void Stored_values_out_of_range_are_clamped_or_fall_back()
    {
        // 900 comes down to 100 and 5 goes up to 75. Window mode 7 ends as FullScreen, not the
        // default Windowed, while frame cap 45 returns to the default 60.
        Prefs.SetInt(DesktopSettings.MasterKey, 900);
        Prefs.SetInt(DesktopSettings.TextSizeKey, 5);
        Prefs.SetInt(DesktopSettings.WindowModeKey, 7);
        Prefs.SetInt(DesktopSettings.FrameCapKey, 45);
        var s = DesktopSettings.Load();
        Assert.Equal(100, s.MasterPercent);
        Assert.Equal(75, s.TextSizePercent);
        Assert.Equal(WindowMode.FullScreen, s.Window);
        Assert.Equal(60, s.FrameCap);
    }
}
