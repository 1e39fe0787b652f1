/*
 * Drives the loading bar and the start menu frame by frame on a headless host and checks what the
 * player would see. The loading tests register a scene by name, build a panel that targets it, and
 * step until that scene is live. The menu tests first step past the splash screen and then press
 * buttons by name through the UI system. Scene manager, application, preferences and ads are
 * reached through static members, so a test sets the values it depends on before it looks at the
 * outcome.
 */
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.Frontend;

public class LoadingAndMenuTests
{
    /// <summary>A loading panel in the active scene that loads <paramref name="target"/>.</summary>
    private static (Change_Scene_Loading_bar bar, UIImage fill) LoadingPanel(HeadlessHost host, string target)
    {
        // The locals are filled inside the build callback, which has run by the time Load returns,
        // so the tuple below carries live objects.
        Change_Scene_Loading_bar loader = null;
        UIImage fill = null;
        host.Load(_ =>
        {
            var canvas = UiKit.Canvas("Menu", 0);
            fill = UiKit.Bar(canvas, "loadingProgbar", UiKit.Center, default, new System.Numerics.Vector2(400f, 30f), Color.White);
            loader = canvas.AddComponent<Change_Scene_Loading_bar>();
            loader.scene_name = target;
            loader.loadingProgbar = fill;
        }, "Menu");
        return (loader, fill);
    }

    [Fact]
    public void An_instant_load_still_keeps_the_bar_on_screen_for_two_seconds()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Empty", _ => new GameObject("thing"));
        var (_, fill) = LoadingPanel(host, "Empty");
        // The limit of 600 frames, ten seconds at 60 a second, turns a load that never finishes
        // into a failed assert and not an endless loop.
        int frames = 0;
        while (SceneManager.ActiveScene.Name == "Menu" && frames < 600)
        {
            host.Step();
            frames++;
            // The fill is checked only while the menu is still active, and a full bar is accepted
            // from frame 120 on. A bar that filled at frame 50 would fail here with its frame
            // number.
            if (SceneManager.ActiveScene.Name == "Menu") Assert.True(fill.FillAmount < 1f || frames >= 120, $"bar full after {frames} frames");
        }
        Assert.Equal("Empty", SceneManager.ActiveScene.Name);
        Assert.InRange(frames, 120, 124); // 2 s at 60 frames a second, then the switch at the end of that frame
        Assert.InRange(Change_Scene_Loading_bar.last_load_seconds, 2f, 2.05f);
    }

    [Fact]
    public void A_staged_build_moves_the_bar_over_several_frames_before_the_scene_goes_live()
    {
        using var host = new HeadlessHost();
        var seen = new List<float>();
        SceneManager.RegisterStaged("Staged", _ => Stages());
        IEnumerable<float> Stages()
        {
            // Each yield reports the share built so far, 0.2 up to 1, and hands the frame back, so
            // one part is made per step.
            for (int i = 1; i <= 5; i++)
            {
                new GameObject("part" + i);
                yield return i / 5f;
            }
        }
        var (loader, _) = LoadingPanel(host, "Staged");
        // Five steps use up the five stages. The other three show that a finished build still does
        // not switch the scene.
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            seen.Add(loader.sceneAO.Progress);
        }
        // The operation's progress is the stage's share times 0.9: 1/5 gives 0.18 and 5/5 gives
        // 0.9. Rounding to two places removes float noise before the exact comparison.
        Assert.Equal(new[] { 0.18f, 0.36f, 0.54f, 0.72f, 0.9f }, seen.Take(5).Select(p => MathF.Round(p, 2)));
        Assert.Equal("Menu", SceneManager.ActiveScene.Name); // activation waits for the bar
        // Eight frames are about 0.13 s, so 2.2 s more carries the load past the two seconds the
        // bar stays up.
        host.StepSeconds(2.2f);
        Assert.Equal("Staged", SceneManager.ActiveScene.Name);
        Assert.Equal(5, SceneManager.ActiveScene.RootObjects.Count(o => o.Name.StartsWith("part", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_menu_asks_for_consent_once_and_resets_the_quality_at_every_start()
    {
        // Both hosts below use this one folder, which is how the second start finds the consent
        // saved by the first. The fresh Guid keeps earlier runs from having answered already.
        string folder = Path.Combine(Path.GetTempPath(), "overcity-game-tests", Guid.NewGuid().ToString("N"));
        using (var host = new HeadlessHost())
        {
            PlayerWorld.UseFolder(folder);
            // A level other than 0 is set first, or the later check for 0 would pass without any
            // reset.
            Application.SetQualityLevel(2);
            host.Load(MenuScene.Build, MenuScene.Name);
            // The splash is up right after the load, as the second start below shows, and 3.2 s is
            // enough to reach the menu behind it.
            host.StepSeconds(3.2f);
            Assert.Equal("menu", FrontendDump.Screen());
            Assert.NotNull(host.Scene.Find("gdpr_panel"));
            Assert.Equal(0, Application.QualityLevel);
            Assert.True(host.Scene.GetSystem<UISystem>().Click("gdpr_yes"));
            Assert.Null(host.Scene.Find("gdpr_panel"));
            Assert.Equal("gdpr", Prefs.GetString("gdpr"));
        }
        using (var host = new HeadlessHost())
        {
            PlayerWorld.UseFolder(folder);
            host.Load(MenuScene.Build, MenuScene.Name);
            Assert.Equal("splash", FrontendDump.Screen());
            host.StepSeconds(3.2f);
            Assert.Null(host.Scene.Find("gdpr_panel"));
            // No button was pressed in this run, so the stored answer alone was enough for the ads
            // to be initialized.
            Assert.True(Ads.StandIn.Initialized);
        }
    }

    /// <summary>
    /// Takes the place of the real opener, so a click leaves its address in a list and opens no
    /// browser. It returns true to report success to the caller.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void The_outside_links_hand_their_https_addresses_to_the_opener_and_quit_ends_the_run()
    {
        using var host = new HeadlessHost();
        var opener = new RecordingOpener();
        // The opener is static and outlives the host, so the old one is kept and put back in the
        // finally block even when an assert throws.
        var before = Application.UrlOpener;
        Application.UrlOpener = opener;
        try
        {
            PlayerWorld.UseFolder(Path.Combine(Path.GetTempPath(), "overcity-game-tests", Guid.NewGuid().ToString("N")));
            host.Load(MenuScene.Build, MenuScene.Name);
            host.StepSeconds(3.2f);
            var ui = host.Scene.GetSystem<UISystem>();
            Assert.True(ui.Click("gdpr_yes"));
            foreach (var link in new[] { "MoreApps", "RateUs", "privacy_policy_btn", "youtube_sharing_btn" }) Assert.True(ui.Click(link));
            // The comparison is ordered: the addresses must arrive in the order in which the four
            // links were clicked.
            Assert.Equal(new[] { MenuScene.MoreAppsUrl, MenuScene.RateUsUrl, MenuScene.PrivacyPolicyUrl, MenuScene.VideoChannelUrl }, opener.Opened);
            Assert.All(opener.Opened, u => Assert.StartsWith("https://", u));
            Assert.True(ui.Click("Exit_Game"));
            Assert.True(Application.IsQuitting);
        }
        finally
        {
            Application.UrlOpener = before;
        }
    }

    [Fact]
    public void The_night_button_needs_a_ready_video_and_then_loads_the_city_at_night()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-night-tests"));
        Assert.Null(session.Load(MenuScene.Name));
        // 200 frames are about 3.3 s at 60 a second, enough to get past the splash to the menu
        // buttons.
        session.Step(200);
        var ui = session.Scene.GetSystem<UISystem>();
        Ads.StandIn.RewardedReady = false; // no video to show
        Assert.True(ui.Click("Varnok_scene_reward"));
        Assert.NotNull(session.Scene.Find("ad_unavailable"));
        // The refused click must leave the count at 0, so that the count of 1 further down belongs
        // to the second click alone.
        Assert.Equal(0, Ads.StandIn.RewardedShown);
        Ads.StandIn.RewardedReady = true;
        Assert.True(ui.Click("gdpr_yes"));
        Assert.True(ui.Click("Varnok_scene_reward"));
        Assert.Equal(1, Ads.StandIn.RewardedShown);
        // Steps until the menu is no longer the active scene, at most 600 frames. If the switch
        // never comes, the name check below fails.
        for (int i = 0; i < 600 && SceneManager.ActiveScene.Name == MenuScene.Name; i++) session.Step();
        Assert.Equal(CityScene.NightName, SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneManager.ActiveScene.Find("Moon"));
        Assert.NotNull(UI_Manager.ui_manager);
    }
}
