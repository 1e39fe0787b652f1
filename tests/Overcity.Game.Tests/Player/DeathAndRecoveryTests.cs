using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Player;

public class DeathAndRecoveryTests
{
    /// <summary>
    /// Reads the save on each access, so it gives the balance after a payment and not one
    /// remembered from the start.
    /// </summary>
    private static int Balance => Save_Playerpref.Get_Save_int(Enum_save_var.score);

    /// <summary>
    /// Keeps the addresses it is given instead of opening them, and reports success each time.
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

    /// <summary>A started player with a live advertising service, cash <paramref name="cash"/> and no scene cash manager.</summary>
    private static PlayerWorld World(int cash = 0)
    {
        var w = new PlayerWorld();
        Ads.Initialize();
        // Stored before the step, so the first frame run here already sees this balance.
        Prefs.SetInt(Enum_save_var.score, cash);
        w.Step();
        return w;
    }

    private static void Click(PlayerWorld w, string button)
    {
        TouchControls.ClickFromUi(button);
        // Callers assert straight after the click, so the frames in which the press takes effect
        // have to run here.
        w.Step(2);
    }

    /// <summary>Health to zero, then the close button of the offer: the player lies dead.</summary>
    private static void Die(PlayerWorld w)
    {
        // 1000 is far above the healths used in these tests (60 to 140), so a single call gets to
        // the offer.
        w.C.player_health_functionality(1000);
        Assert.Equal("watch_video_get_health", w.C.offer_on_screen());
        Click(w, DeathPanels.health_cross);
        Assert.True(w.C.player_is_dead);
    }

    [Fact]
    public void Zero_health_stops_time_with_the_offer_and_watching_refills_and_resumes()
    {
        using var w = World();
        w.C.player_health_functionality(150);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(w.C.watch_video_get_health.ActiveSelf);

        Click(w, DeathPanels.health_watch); // the UI still runs with time stopped
        // Health stood at 100 - 150 = -50, so the refill sets the value; adding 100 would have
        // left 50.
        Assert.Equal(100f, w.C.player_health);
        Assert.Equal(1f, w.Setup.Hud.player_health_bar.FillAmount, 4);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("", w.C.offer_on_screen());
        Assert.False(w.C.player_is_dead);
        Assert.Equal(1, Ads.StandIn.RewardedShown);
    }

    [Fact]
    public void Without_a_ready_video_the_health_offer_and_the_advert_revive_do_nothing()
    {
        using var w = World();
        // Set after World, which initialises the advert service.
        Ads.StandIn.RewardedReady = false;
        w.C.player_health_functionality(150);
        Click(w, DeathPanels.health_watch);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("watch_video_get_health", w.C.offer_on_screen());
        // Health is not clamped at zero, and a watch press without a video leaves it as it was.
        Assert.Equal(-50f, w.C.player_health);

        Click(w, DeathPanels.health_cross);
        Click(w, DeathPanels.revive_video);
        // A revive that works closes the panel within about 2.5 s, so after 3 s a late one would
        // show.
        w.Host.StepSeconds(3f);
        Assert.True(w.C.player_is_dead);
        Assert.Equal("lose_panel", w.C.offer_on_screen());
    }

    [Fact]
    public void Declining_shows_an_interstitial_ragdolls_the_body_and_opens_the_lose_panel()
    {
        using var w = World(cash: 300);
        // The hair object starts hidden and the flag below starts on, the opposite of what death
        // leaves, so the asserts prove a change.
        w.C.hair_norm = new GameObject("hair_norm");
        w.C.hair_norm.SetActive(false);
        w.C.Active_Super_Vemo = true;
        Die(w);
        // Declining has to start the clock again, or the ragdoll could not fall.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(w.C.ragdoll_script_functionality.ragdolled);
        Assert.True(w.C.lose_panel.ActiveSelf);
        Assert.False(w.C.watch_video_get_health.ActiveSelf);
        Assert.Equal(1, Ads.StandIn.InterstitialsShown);
        Assert.Equal(300, w.C.getting_score);
        Assert.False(w.C.Active_Super_Vemo);
        Assert.True(w.C.hair_norm.ActiveSelf);
    }

    /// <summary>
    /// The price is a third in integer division: 10 / 3 = 3 leaves 7, and 80000 / 3 = 26666 leaves
    /// 53334.
    /// </summary>
    [Theory]
    [InlineData(0, "-0$", 0)]       // free revive
    [InlineData(10, "-3$", 7)]
    [InlineData(80000, "-26666$", 53334)]
    public void Paying_revives_for_a_third_of_the_cash(int cash, string label, int after)
    {
        using var w = World(cash);
        Die(w);
        Assert.Equal(label, w.C.money_deduction_text.Text);
        Assert.True(w.C.retrieve_money_btn.Interactable);

        Click(w, DeathPanels.revive_money);
        Assert.Equal(after, Balance);
        Assert.Equal("$" + after, w.Setup.Hud.total_score_gameplay.Text);
        Assert.False(w.C.player_is_dead);
        Assert.True(Player_Tps_Controller.retrieve_now);

        // the panel is still up while the body stands: a second press must not pay again
        Click(w, DeathPanels.revive_money);
        // A second charge would show: 7 would drop to 5, and 53334 to 35556. With no cash the two
        // outcomes are the same.
        Assert.Equal(after, Balance);
    }

    [Fact]
    public void A_negative_balance_disables_the_pay_button_and_pressing_it_changes_nothing()
    {
        using var w = World(cash: -9);
        Die(w);
        Assert.False(w.C.retrieve_money_btn.Interactable);
        Assert.Equal("-0$", w.C.money_deduction_text.Text); // left as the scene had it
        // Called directly, past the disabled button, so the method's own check is what holds.
        // Paying a third of -9 would have moved the balance to -6.
        w.C.Retrieve_with_money();
        Assert.Equal(-9, Balance);
        Assert.True(w.C.player_is_dead);
    }

    [Fact]
    public void A_revive_restores_the_maximum_health_at_the_start_point_not_where_the_player_fell()
    {
        using var w = World(cash: 900);
        var home = w.C.player_default_home_pos;
        // 140 differs from the usual 100, so the asserts below can tell the stored maximum from a
        // fixed refill.
        w.C.default_saved_health = 140;
        // Some 28 m from home, so standing up on the spot would fail the distance check.
        w.PlayerObject.Transform.Position = home + new Vector3(25f, 0f, -12f);
        w.Step(5);
        w.C.player_health = 60f;
        Die(w);

        Click(w, DeathPanels.revive_video);
        Assert.Equal(140f, w.C.player_health);
        // Together with the next wait this brackets the moment of standing up: later than 1.5 s
        // and no later than about 2.5 s after the click.
        w.Host.StepSeconds(1.5f);
        Assert.True(w.C.lose_panel.ActiveSelf);         // still up while the body stands
        Assert.True(Player_Tps_Controller.retrieve_now);
        w.Host.StepSeconds(1f);
        Assert.False(w.C.lose_panel.ActiveSelf);
        Assert.False(Player_Tps_Controller.retrieve_now);
        Assert.True(Vector3.Distance(home, w.PlayerObject.Transform.Position) < 0.5f);
        Assert.Equal(140f, w.C.player_health);
        // The video revive is free; only the money button charges.
        Assert.Equal(900, Balance);
        Assert.Equal(w.PlayerObject.Transform, Follow_Camera_Rig.cam_script.m_Target);

        w.Host.StepSeconds(2f); // the body is animated again and stays home
        Assert.False(w.C.ragdoll_script_functionality.ragdolled);
        Assert.True(Vector3.Distance(home, w.PlayerObject.Transform.Position) < 0.5f);
    }

    [Fact]
    public void With_the_lose_panel_shown_further_damage_does_not_reopen_the_offer()
    {
        using var w = World();
        Die(w);
        // A small and a large hit on a player who is already dead; the large one alone would take
        // a living player halfway down.
        w.C.player_health_functionality(5);
        w.C.player_health_functionality(50);
        Assert.Equal("lose_panel", w.C.offer_on_screen());
        Assert.False(w.C.watch_video_get_health.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_dead_player_holding_run_and_attack_neither_runs_nor_drains_stamina()
    {
        using var w = World();
        Die(w);
        float stamina = w.C.player_stamina;
        w.Input.Held.Add("Run");
        Touch_joystick_optimise.action_joystick_touch = true;
        w.Host.StepSeconds(3f);
        // Exact equality rules out both a drain and a regain while dead.
        Assert.Equal(stamina, w.C.player_stamina);
        Assert.False(Player_Tps_Controller.run_player);
        Assert.Equal("lose_panel", w.C.offer_on_screen());
    }

    /// <summary>
    /// The three outcomes: closing the offer gives 20, asking for a video that is not ready gives
    /// 100 / 3 = 33, and a watched one fills up to 100.
    /// </summary>
    [Theory]
    [InlineData(DeathPanels.stamina_cross, true, 20f)]
    [InlineData(DeathPanels.stamina_watch, false, 33f)] // 100 / 3 in integers
    [InlineData(DeathPanels.stamina_watch, true, 100f)]
    public void Stamina_offer_refills_and_always_clears_the_pause(string button, bool video_ready, float expected)
    {
        using var w = World();
        Ads.StandIn.RewardedReady = video_ready;
        w.C.player_stamina = 0f;
        w.C.random_show_drained_stamina_reward = 0;
        w.C.player_stamina_functionality(0.2f);
        // This offer pauses through the flag, so a button that forgot to clear it would leave the
        // game stuck.
        Assert.True(Pause_functionality.pause);
        Assert.Equal("watch_video_get_full_stamina", w.C.offer_on_screen());

        Click(w, button);
        Assert.False(Pause_functionality.pause);
        Assert.Equal("", w.C.offer_on_screen());
        Assert.InRange(w.C.player_stamina, expected, expected + 0.05f); // plus the regain of the frame after
    }

    [Fact]
    public void A_stored_negative_stamina_is_ignored_so_the_game_does_not_start_paused()
    {
        string folder = Path.Combine(Path.GetTempPath(), "overcity-game-tests", Guid.NewGuid().ToString("N"));
        // The values must be in the save before the world is built, because start-up reads them;
        // the world then gets the same folder. The random name keeps them away from other runs.
        PlayerWorld.UseFolder(folder);
        Prefs.SetInt("stamina", -1);
        Prefs.SetInt("health", -5);
        using var w = new PlayerWorld(folder: folder);
        // Running uses stamina, so a negative value taken over from the save would bring up the
        // pause within these frames.
        w.Input.Held.Add("Run");
        w.Step(30);
        Assert.False(Pause_functionality.pause);
        Assert.Equal(100, w.C.default_saved_stamina);
        Assert.Equal(100, w.C.default_saved_health);
    }

    [Fact]
    public void Menu_button_waits_a_second_then_loads_the_menu_and_tolerates_a_build_without_one()
    {
        const string menu = Player_Tps_Controller.menu_scene_name;
        // Registration is static and lasts beyond a test, so the case without a menu can run only
        // while no menu is registered. It then registers a marker scene for the second half.
        if (!SceneManager.IsRegistered(menu))
        {
            using var w = World();
            Die(w);
            Pause_functionality.pause = true;
            Click(w, DeathPanels.lose_menu);
            w.Host.StepSeconds(1.2f);
            Assert.False(Pause_functionality.pause);
            Assert.Equal("Test", SceneManager.ActiveScene.Name); // no menu scene: still in play
            Assert.True(w.C.lose_panel.ActiveSelf);
            SceneManager.Register(menu, _ => new GameObject("menu_marker"));
        }

        using (var w = World())
        {
            Die(w);
            Click(w, DeathPanels.lose_menu);
            // Half a second is too early for the load; the 0.7 s that follow carry the total past
            // the one-second wait.
            w.Host.StepSeconds(0.5f);
            Assert.Equal("Test", SceneManager.ActiveScene.Name);
            w.Host.StepSeconds(0.7f);
            Assert.Equal(menu, SceneManager.ActiveScene.Name);
            // One interstitial comes from declining the health offer in Die, the other from the
            // menu button.
            Assert.Equal(2, Ads.StandIn.InterstitialsShown);
        }
    }

    [Fact]
    public void Rate_button_hands_only_the_store_page_setting_to_the_opener()
    {
        using var w = World();
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        Die(w);
        Click(w, DeathPanels.lose_rate);
        Game_links.store_page = "javascript:alert(1)";
        Click(w, DeathPanels.lose_rate);
        // Two presses but a single entry: the first opens the default page, and the second, with a
        // script in place of a page, opens nothing.
        Assert.Equal(new[] { Game_links.default_store_page }, opener.Opened);
    }
}
