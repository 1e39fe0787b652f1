/*
 * Checks the pause, market and instant-gun screens by looking at the flags, cameras, panels and
 * hint objects they switch. ScreensWorld starts a player with the gameplay screens built during
 * setup, and the tests then call the UI methods, click buttons by name or press keys. Screen
 * changes take some frames, so a test steps the world between an action and the checks on its
 * result. Pause, tutorial mode, balance and time scale are static state shared with the game code.
 */
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.Frontend;

/// <summary>The player with the gameplay screens (pause, market) built around it.</summary>
internal sealed class ScreensWorld : IDisposable
{
    public readonly PlayerWorld World;
    public UI_Manager Ui;
    public Player_Tps_Controller C => World.C;
    public static int Balance => Save_Playerpref.Get_Save_int(Enum_save_var.score);

    public ScreensWorld(bool cashManager = false)
    {
        // The setup callback can't assign the field before World exists, so it writes to a local
        // that is copied once the PlayerWorld constructor has returned.
        UI_Manager ui = null;
        World = new PlayerWorld(cashManager: cashManager, withSetup: s => ui = GameScreens.Build(s));
        Ui = ui;
        // Two frames let the new objects start before a test touches them.
        World.Step(2);
    }

    public bool Click(string name) => World.Host.Scene.GetSystem<UISystem>().Click(name);

    public void Step(int frames = 1) => World.Step(frames);

    public void Dispose()
    {
        // Tutorial mode is static and would carry over into the next test, so it is cleared here
        // whether or not this test set it.
        Tutorial_ingame.tutorial_mode = false;
        World.Dispose();
    }
}

public class MarketScreenTests
{
    [Fact]
    public void Opening_the_market_ten_times_in_tutorial_mode_adds_two_thousand_each_time()
    {
        using var w = new ScreensWorld();
        Tutorial_ingame.tutorial_mode = true;
        // Ten visits at 2000 each give the 20000 checked below, which also relies on the balance
        // starting at 0.
        for (int i = 0; i < 10; i++)
        {
            w.Ui.market_btn_click();
            w.Step(8);
            Assert.Equal("market", w.Ui.screen_name());
            w.Ui.Market_Exit_btn();
            w.Step(8);
            Assert.Equal("play", w.Ui.screen_name());
        }
        Assert.Equal(20000, ScreensWorld.Balance);
        Assert.False(Pause_functionality.pause);
    }

    [Fact]
    public void The_market_swaps_the_cameras_and_controls_and_gives_them_back()
    {
        using var w = new ScreensWorld();
        // The gameplay camera is kept before the market opens, because Camera.Main then names
        // another camera. The same reference proves later that this very camera came back.
        var gameplay = w.Ui.player_cam;
        w.Ui.market_btn_click();
        // The pause flag is set within the click itself, before any frame is stepped. The camera
        // and panel swap is checked eight frames later.
        Assert.True(Pause_functionality.pause);
        w.Step(8);
        Assert.False(gameplay.Enabled);
        Assert.False(w.Ui.selection_ui.ActiveSelf);
        Assert.Equal("market_camera", Camera.Main.GameObject.Name);
        Assert.False(TouchControls.PointerLocked);
        Assert.True(w.Click("clothes_button"));
        Assert.True(w.Ui.clothes_system.ActiveSelf);
        Assert.False(w.Ui.guns_system.ActiveSelf);
        w.Ui.Market_Exit_btn();
        w.Step(8);
        Assert.True(gameplay.Enabled);
        Assert.Same(gameplay, Camera.Main);
        Assert.True(w.Ui.selection_ui.ActiveSelf);
        // The clothes page was left open on purpose, so this shows that leaving the market closes
        // it too.
        Assert.False(w.Ui.clothes_system.ActiveSelf);
        Assert.False(Pause_functionality.pause);
    }

    [Fact]
    public void Pause_and_resume_by_the_escape_key_set_the_flag_and_the_screen()
    {
        using var w = new ScreensWorld();
        w.World.Input.PressKey("Escape");
        w.Step(2);
        Assert.True(Pause_functionality.pause);
        Assert.Equal("pause", w.Ui.screen_name());
        w.World.Input.PressKey("Escape");
        w.Step(2);
        Assert.False(Pause_functionality.pause);
        Assert.Equal("play", w.Ui.screen_name());
    }

    [Fact]
    public void In_tutorial_mode_the_market_and_the_instant_panel_walk_the_hint_chain_to_the_fire_hint()
    {
        using var w = new ScreensWorld();
        Tutorial_ingame.tutorial_mode = true;
        // The first hint is switched on by hand. From here each action turns off its own hint and
        // turns on the next: market, guns page, pistol, buy, exit.
        w.Ui.market_button_guidence.SetActive(true);
        w.Ui.market_btn_click();
        w.Step(8);
        Assert.False(w.Ui.market_button_guidence.ActiveSelf);
        Assert.True(w.Ui.Guns_selection_guidence.ActiveSelf);
        Assert.True(w.Click("guns_button"));
        Assert.False(w.Ui.Guns_selection_guidence.ActiveSelf);
        Assert.True(w.Ui.pistol_btn_guidence.ActiveSelf);
        Assert.True(w.Click("Pistol"));
        Assert.False(w.Ui.pistol_btn_guidence.ActiveSelf);
        Assert.True(w.C.buy_gun_guidence_btn.ActiveSelf);
        w.C.Buy("Pistol");
        Assert.False(w.C.buy_gun_guidence_btn.ActiveSelf);
        Assert.True(w.C.exit_market_guidence.ActiveSelf);
        w.Ui.Market_Exit_btn();
        w.Step(8);
        // This looks at the hierarchy and not at the hint's own switch, so a hint hidden through
        // an inactive parent also counts as gone.
        Assert.False(w.C.exit_market_guidence.ActiveInHierarchy);

        // The second half of the chain also gets its first hint by hand, then runs from opening
        // the instant panel, through picking the pistol, to the joystick hint.
        w.C.instant_selection_guidence.SetActive(true);
        w.C.Instant_action();
        Assert.True(w.C.instant_pistol_selection_guidence.ActiveInHierarchy);
        w.C.Equipped_guns_for_instant_action("Pistol");
        Assert.False(w.C.instant_pistol_selection_guidence.ActiveSelf);
        Assert.True(w.C.overview_joystick_guide.ActiveSelf);
        // Picking a gun must leave time at full speed, since the instant panel slows it to a tenth
        // while open.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Tab_opens_the_instant_panel_at_a_tenth_of_the_speed_and_escape_closes_it_without_pausing()
    {
        using var w = new ScreensWorld();
        w.World.Input.PressKey("Tab");
        w.Step(2);
        Assert.True(w.C.instant_panel_open);
        Assert.Equal(0.1f, Time.TimeScale, 4);
        Assert.False(TouchControls.PointerLocked);
        // The same key pauses the game when no panel is open. Here it must only close the panel,
        // so the pause flag stays false and time returns to 1.
        w.World.Input.PressKey("Escape");
        w.Step(2);
        Assert.False(w.C.instant_panel_open);
        Assert.False(Pause_functionality.pause);
        Assert.Equal(1f, Time.TimeScale);
    }
}
