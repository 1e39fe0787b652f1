/*
 * Button handlers switch the panels on and off, and the static pause flag holds play still while
 * the pause panel or the market is up. Opening and leaving the market each take two steps: the
 * click handler does the immediate part and schedules by name the method that swaps the screens
 * 0.1 seconds later. The offered bonus lives in random_int_value: Start, the pause panel and the
 * market each draw a new one, and test credits the latest. Object and label references may be left
 * unset, since the helpers and handlers check them for null.
 */
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game;

/// <summary>
/// The screens of a gameplay scene: pause, settings with the quality levels that also size the
/// population, opening and leaving the market, the advert cash bonus and the quick-purchase panel.
/// </summary>
public class UI_Manager : Behaviour
{
    /// <summary>The first screen controller created (what the dump and the desktop settings reach).</summary>
    public static UI_Manager ui_manager;

    public GameObject market_button_guidence, Guns_selection_guidence, pistol_btn_guidence, market_exit_btn_guidence;
    public GameObject pausepanel, settings_panel;
    public Camera player_cam;
    public GameObject selection_ui, market_room_with_cam, market_ui, clothes_system, guns_system, melee_combat_system;
    public UIText total_score_pausepanel, total_score_market;
    public UIText text_mesh_reward_money_decide_text_pause, text_mesh_reward_money_decide_text_pause_gameplay, text_mesh_reward_money_decide_text_market;
    public GameObject instant_buy_things_panel, staminah_pointer;
    /// <summary>
    /// random_int_value is the bonus on offer; getting_score is the last balance copied from the
    /// player or returned by a bonus credit.
    /// </summary>
    public int random_int_value, getting_score, clicks;

    /// <summary>Loaded by the pause panel's menu button.</summary>
    public string menu_scene_name = "Menu";

    /// <summary>Amount the market adds on every opening while the tutorial runs.</summary>
    public const int tutorial_market_bonus = 2000;

    public override void Awake()
    {
        // The first instance keeps the slot; a later one does not replace it.
        if (ui_manager == null) ui_manager = this;
    }

    public override void Start()
    {
        random_int_value = Clock_seed.draw_bonus();
        set_text(text_mesh_reward_money_decide_text_pause_gameplay, bonus_text());
    }

    private string bonus_text() => "+" + Player_Tps_Controller.Num(random_int_value) + "$";

    private static string balance_text(int balance) => "$" + Player_Tps_Controller.Num(balance);

    private static Player_Tps_Controller player => Player_Tps_Controller.tps_controller;

    public void pause_panel()
    {
        Ads.ShowInterstitial();
        Pause_functionality.pause = true;
        set_active(pausepanel, true);
        // Read from the save because getting_score is refreshed only on resume, on leaving the
        // market and after a rewarded bonus.
        set_text(total_score_pausepanel, balance_text(Save_Playerpref.Get_Save_int(Enum_save_var.score)));
        random_int_value = Clock_seed.draw_bonus();
        set_text(text_mesh_reward_money_decide_text_pause, bonus_text());
    }

    public void resume_pause()
    {
        Pause_functionality.pause = false;
        set_active(pausepanel, false);
        set_active(settings_panel, false);
        // The player updates its own score display before the value is copied; without a player
        // the last known getting_score is shown.
        if (player != null)
        {
            player.show_score_or_money();
            getting_score = player.getting_score;
        }
        set_text(total_score_pausepanel, balance_text(getting_score));
    }

    public void settings() => set_active(settings_panel, true);

    public void settingsoff() => set_active(settings_panel, false);

    public void cross_this_panel() => GameObject.SetActive(false);

    /// <summary>Back to the main menu from the pause panel (the pause flag is class-wide, so it is cleared first).</summary>
    public void back_to_menu()
    {
        Pause_functionality.pause = false;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
        // With an unregistered name the current scene stays loaded, but the pause flag and time
        // settings above are already reset.
        if (SceneManager.IsRegistered(menu_scene_name)) SceneManager.LoadScene(menu_scene_name);
    }

    public void market_btn_click()
    {
        if (player != null) player.cross_instant_action_panel();
        // Play stops at once, although the market itself appears only when aftersometime runs.
        Pause_functionality.pause = true;
        Ads.ShowInterstitial();
        Invoke(nameof(aftersometime), 0.1f);
    }

    public void aftersometime()
    {
        set_active(pausepanel, false);
        set_active(settings_panel, false);
        set_active(market_room_with_cam, true);
        // The gameplay camera gives way to the market room just shown; market_exit_btn_time
        // switches it back on.
        if (player_cam != null) player_cam.Enabled = false;
        set_active(selection_ui, false);
        if (Tutorial_ingame.tutorial_mode)
        {
            if (market_button_guidence != null && market_button_guidence.ActiveSelf) market_button_guidence.SetActive(false);
            // Credited before the balance is read for the market label below, so the label is
            // taken after the bonus.
            Cash_math.Credit(tutorial_market_bonus);
            set_active(Guns_selection_guidence, true);
        }
        set_active(market_ui, true);
        set_text(total_score_market, balance_text(Save_Playerpref.Get_Save_int(Enum_save_var.score)));
        random_int_value = Clock_seed.draw_bonus();
        set_text(text_mesh_reward_money_decide_text_market, bonus_text());
    }

    public void guns_button_clicked()
    {
        show_section(guns_system);
        // The hint moves on to the pistol only while the gun-section hint is still showing, so
        // later clicks on this button do not bring the pistol hint back.
        if (Tutorial_ingame.tutorial_mode && Guns_selection_guidence != null && Guns_selection_guidence.ActiveSelf)
        {
            Guns_selection_guidence.SetActive(false);
            set_active(pistol_btn_guidence, true);
        }
    }

    public void clothes_button_clicked() => show_section(clothes_system);

    public void Melee_Combat_button_clicked() => show_section(melee_combat_system);

    /// <summary>
    /// Shows one market section and hides the others by comparing each with the argument: passing
    /// clothes_system switches guns off, clothes on and melee off.
    /// </summary>
    private void show_section(GameObject section)
    {
        set_active(guns_system, section == guns_system);
        set_active(clothes_system, section == clothes_system);
        set_active(melee_combat_system, section == melee_combat_system);
    }

    public void Market_Exit_btn()
    {
        if (player != null)
        {
            player.show_score_or_money();
            getting_score = player.getting_score;
        }
        set_text(total_score_pausepanel, balance_text(getting_score));
        if (Tutorial_ingame.tutorial_mode)
        {
            set_active(market_exit_btn_guidence, false);
            var tutorial = Tutorial_ingame.tutorial_ingame_script;
            if (tutorial != null) tutorial.next_tutorial(3);
        }
        // The market stays up and the pause flag stays set until the delayed method runs.
        Invoke(nameof(market_exit_btn_time), 0.1f);
    }

    public void market_exit_btn_time()
    {
        Time.TimeScale = 1f;
        // The fixed step follows the time scale: 1 * 0.02 gives 0.02 seconds, the same step
        // back_to_menu sets.
        Time.FixedDeltaTime = Time.TimeScale * 0.02f;
        Pause_functionality.pause = false;
        set_active(market_room_with_cam, false);
        if (player_cam != null) player_cam.Enabled = true;
        set_active(selection_ui, true);
        // The sections are closed too, so the next opening starts with none of them chosen.
        set_active(guns_system, false);
        set_active(melee_combat_system, false);
        set_active(clothes_system, false);
        set_active(market_ui, false);
    }

    public void show_rewarded_to_collect_money()
    {
        // With no video ready the click does nothing: no advert is shown and no bonus is credited.
        if (!Ads.IsRewardedVideoReady()) return;
        Ads.ShowRewardedVideo();
        Invoke(nameof(test), 0f);
    }

    /// <summary>The bonus is credited at the next frame whatever the video's outcome.</summary>
    public void test()
    {
        // Credits the amount drawn last, so a redraw between the offer and this call would change
        // the sum; the returned value becomes the balance on the label.
        getting_score = Cash_math.Credit(random_int_value);
        if (player != null) player.show_score_or_money();
        set_text(total_score_pausepanel, balance_text(getting_score));
    }

    public void instant_buy_things()
    {
        set_active(staminah_pointer, false);
        set_active(instant_buy_things_panel, true);
    }

    /// <summary>
    /// Level 0 is the highest quality and 3 the lowest; only level 0 draws out to 500, the others
    /// stop at 250.
    /// </summary>
    public void Great_Quality() => set_quality(0, 500f);

    public void Normal_Quality() => set_quality(1, 250f);

    public void Low_Quality() => set_quality(2, 250f);

    public void VeryLow_Quality() => set_quality(3, 250f);

    /// <summary>
    /// One choice has to reach the engine, the level kept by AI_Manager, the camera's view distance
    /// and the population, so a new quality button should go through here. It ends by closing the
    /// settings panel.
    /// </summary>
    private void set_quality(int level, float far_clip)
    {
        Application.SetQualityLevel(level, true);
        AI_Manager.quality_level = level;
        if (player_cam != null) player_cam.FarClipPlane = far_clip;
        PopulationQuality.Apply(AI_Manager.ai_manager_singleton, level);
        set_active(settings_panel, false);
    }

    public void show_interstetial() => Ads.ShowInterstitial();

    /// <summary>Advert completion callback: the game never waits for an advert's outcome.</summary>
    public void CompleteMethod(bool completed, string advertiser) { }

    /// <summary>Which screen shows now: "pause", "settings", "market" or "play".</summary>
    public string screen_name()
    {
        // The order matters because settings opens without hiding the pause panel: with both shown
        // the answer must be "settings", so the pause panel is tested last.
        if (is_shown(market_ui)) return "market";
        if (is_shown(settings_panel)) return "settings";
        if (is_shown(pausepanel)) return "pause";
        return "play";
    }

    private static bool is_shown(GameObject go) => go != null && go.ActiveInHierarchy;

    private static void set_text(UIText label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void set_active(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }
}
