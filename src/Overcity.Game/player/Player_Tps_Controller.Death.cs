using Overcity.Engine;

namespace Overcity.Game;

// Death and recovery: the health offer, the lose panel and its revives, the stamina offer,
// leaving for the menu and the store page.
public partial class Player_Tps_Controller
{
    /// <summary>The scene the lose panel's menu button goes back to.</summary>
    public const string menu_scene_name = "Menu";

    /// <summary>True from the declined health offer until a revive starts (the body lies as a ragdoll).</summary>
    public bool player_is_dead;

    // ------------------------------------------------------------------ health offer

    /// <summary>Stops time and offers a full health refill for a rewarded video.</summary>
    public void show_rewarded_health_panel()
    {
        Time.TimeScale = 0f;
        set_active(watch_video_get_health, true);
        free_pointer_for_panel();
    }

    /// <summary>Watch button: with a video ready, full health at once (the video is not waited for).</summary>
    public void continue_get_health_reward()
    {
        if (!Ads.IsRewardedVideoReady()) return;
        Ads.ShowRewardedVideo();
        player_health = default_saved_health;
        player_health_functionality(0);
        Time.TimeScale = 1f;
        set_active(watch_video_get_health, false);
    }

    /// <summary>Close button: an interstitial, then death.</summary>
    public void cross_health_reward()
    {
        Ads.ShowInterstitial();
        Time.TimeScale = 1f;
        set_active(watch_video_get_health, false);
        player_died();
    }

    /// <summary>The body goes limp, the lose panel opens with the revive price, the transformation ends.</summary>
    public void player_died()
    {
        player_is_dead = true;
        if (ragdoll_script_functionality != null) ragdoll_script_functionality.ragdolled = true;
        set_active(lose_panel, true);
        free_pointer_for_panel();

        int balance = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        getting_score = balance;
        int price = balance / 3;
        bool can_pay = balance >= price;
        if (can_pay && money_deduction_text != null) money_deduction_text.Text = "-" + Num(price) + "$";
        if (retrieve_money_btn != null) retrieve_money_btn.Interactable = can_pay;

        Active_Super_Vemo = false;
        set_active(hair_saiyan, false);
        set_active(hair_norm, true);
    }

    // ------------------------------------------------------------------ revive

    /// <summary>Lose panel, advert revive: with a video ready, revive right after showing it.</summary>
    public void Retrieve_With_Rewarded_video()
    {
        if (!player_is_dead || !Ads.IsRewardedVideoReady()) return;
        Ads.ShowRewardedVideo();
        Invoke(nameof(test_reward), 0f);
    }

    public void test_reward()
    {
        if (free_look_cam_script != null) free_look_cam_script.SetTarget(null);
        retrieve_ragdoll();
    }

    /// <summary>Lose panel, pay button: a third of the cash (integer division) buys the revive.</summary>
    public void Retrieve_with_money()
    {
        // the panel stays up for the two seconds of the revive: a second press must not pay again
        if (!player_is_dead) return;
        Ads.ShowInterstitial();
        int balance = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        getting_score = balance;
        if (balance < balance / 3) return;
        balance -= balance / 3;
        Save_Playerpref.Save_int(Enum_save_var.score, balance);
        getting_score = balance;
        show_score_or_money();
        if (free_look_cam_script != null) free_look_cam_script.SetTarget(null);
        retrieve_ragdoll();
    }

    /// <summary>Both revives: full health, the body stands up, and two seconds later the player is home.</summary>
    public void retrieve_ragdoll()
    {
        // a second press while the first revive is under way must not schedule another respawn
        if (!player_is_dead) return;
        player_is_dead = false;
        player_health = default_saved_health;
        player_health_functionality(0);
        if (ragdoll_script_functionality != null) ragdoll_script_functionality.player_retrive();
        retrieve_now = true;
        Application.ForceCollection();
        Invoke(nameof(Restart), 2f);
    }

    /// <summary>Back at the start point; the lose panel closes and the camera follows the player again.</summary>
    public void Restart()
    {
        Transform.Position = player_default_home_pos;
        if (rb != null) rb.Velocity = System.Numerics.Vector3.Zero;
        set_active(lose_panel, false);
        if (free_look_cam_script != null) free_look_cam_script.SetTarget(Transform);
        retrieve_now = false;
    }

    // ------------------------------------------------------------------ stamina offer

    /// <summary>Shows the full-stamina offer (the exhaustion that calls this has set the pause flag).</summary>
    public void get_full_stamina_reward()
    {
        set_active(watch_video_get_full_stamina, true);
        free_pointer_for_panel();
    }

    /// <summary>Watch button: a full refill with a video ready, a third of the maximum without one.</summary>
    public void continue_watch_reward_fillup_stamina()
    {
        bool ready = Ads.IsRewardedVideoReady();
        if (ready) Ads.ShowRewardedVideo();
        player_stamina = 0f;
        player_stamina_getback(ready ? default_saved_stamina : default_saved_stamina / 3);
        Pause_functionality.pause = false;
        set_active(watch_video_get_full_stamina, false);
    }

    /// <summary>Close button: a fifth of the maximum.</summary>
    public void cross_reward_panel()
    {
        player_stamina = 0f;
        player_stamina_getback(default_saved_stamina / 5);
        set_active(watch_video_get_full_stamina, false);
        Pause_functionality.pause = false;
    }

    // ------------------------------------------------------------------ leaving and rating

    /// <summary>Lose panel, menu button: an interstitial, the menu a second later.</summary>
    public void menu()
    {
        Invoke(nameof(wait_menu), 1f);
        Ads.ShowInterstitial();
    }

    public void wait_menu()
    {
        Pause_functionality.pause = false;
        if (!SceneManager.IsRegistered(menu_scene_name))
        {
            // builds without the menus stay in play: the lose panel's revives still work
            Log.Warning("no scene named '" + menu_scene_name + "'; staying in the game");
            return;
        }
        Time.TimeScale = 1f;
        SceneManager.LoadScene(menu_scene_name);
    }

    /// <summary>Lose panel, rate button: the game's store page in the browser.</summary>
    public void RateUs() => Application.OpenURL(Game_links.store_page);

    /// <summary>The ads service's completion callback: the rewards were granted when the video started.</summary>
    public void CompleteMethod(bool completed, string advertiser) { }

    /// <summary>The name of the offer or death panel on screen, or "" (the dump's ui.offer).</summary>
    public string offer_on_screen()
    {
        if (is_active(watch_video_get_health)) return watch_video_get_health.Name;
        if (is_active(lose_panel)) return lose_panel.Name;
        if (is_active(watch_video_get_full_stamina)) return watch_video_get_full_stamina.Name;
        return "";
    }

    // a panel needs the pointer: the camera rig takes it back on the next click in the view
    private static void free_pointer_for_panel()
    {
        TouchControls.PointerLocked = false;
        TouchControls.PointerVisible = true;
    }
}
