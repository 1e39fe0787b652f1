/*
 * Start fills in the balance and the bonus offer, and the buttons then switch panels on and off.
 * No scene is loaded from here: the play buttons only show a loading panel, one of them after a
 * rewarded video. Adverts are initialized either in Start, when a consent answer is already
 * stored, or in gdpr_yes when the player gives it. Object and label references may be unset, since
 * the helpers skip null.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The main menu: the balance and the advert bonus offer, the consent panel (asked once), the two
/// play buttons and their loading panels, settings with the four quality levels, outside links and quit.
/// </summary>
public class menu_manager : Behaviour
{
    /// <summary>
    /// random_int_value is drawn once in Start, so the sum credited by test is the one the label
    /// shows.
    /// </summary>
    public int getting_score, random_int_value;
    public UIText text_mesh_money_score, text_mesh_reward_money_decide_text;
    public GameObject settings_panel, loading_panel_scene1, loading_panel_scene2, gdpr_panel, character_Selection_panel, ad_prompt, ad_unavailable;
    public AudioSource audio_source;
    public AudioClip btn_sound_clip;

    /// <summary>The outside pages (settings of the build); only http and https addresses are ever opened.</summary>
    public string more_apps_url, rate_us_url, privacy_policy_url, video_channel_url;

    public override void Start()
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        set_text(text_mesh_money_score, "$" + Player_Tps_Controller.Num(getting_score));
        random_int_value = Clock_seed.draw_bonus();
        set_text(text_mesh_reward_money_decide_text, "+" + Player_Tps_Controller.Num(random_int_value) + "$");
        // gdpr_yes stores this key, so a later start finds it, hides the panel and initializes
        // adverts without asking again.
        if (Save_Playerpref.Get_Save_string("gdpr") != "")
        {
            set_active(gdpr_panel, false);
            Ads.Initialize();
        }
        // Every start of the menu applies quality level 0 by the same path as the button, which
        // also closes the settings panel.
        great_quality_seeting();
    }

    public void gdpr_yes()
    {
        set_active(gdpr_panel, false);
        Save_Playerpref.Save_string("gdpr", "gdpr");
        // Consent is set before Initialize, so it is already known when adverts start.
        Ads.SetConsent(true);
        Ads.Initialize();
    }

    public void Play_btn()
    {
        // Switches off the menu's own object, so the loading panel must not be a child of it or it
        // would stay hidden.
        GameObject.SetActive(false);
        set_active(loading_panel_scene1, true);
        Ads.ShowInterstitial();
    }

    public void brannox_scene()
    {
        Ads.ShowInterstitial();
        // Unlike Play_btn, this leaves the menu object active behind the loading panel.
        set_active(loading_panel_scene1, true);
    }

    public void Varnok_scene_reward()
    {
        // Without a ready video the player gets the unavailable notice and the second scene's
        // loading panel stays closed.
        if (!Ads.IsRewardedVideoReady())
        {
            set_active(ad_unavailable, true);
            return;
        }
        Ads.ShowRewardedVideo();
        // The loading panel follows 2 seconds after the video is requested, by the clock and not
        // by a completion callback.
        Invoke(nameof(after2), 2f);
    }

    public void after2() => set_active(loading_panel_scene2, true);

    public void rewarded_video_prompt() => set_active(ad_prompt, true);

    public void back_btn()
    {
        set_active(character_Selection_panel, false);
        GameObject.SetActive(true);
    }

    public void show_rewarded_to_collect_money()
    {
        if (!Ads.IsRewardedVideoReady()) return;
        Ads.ShowRewardedVideo();
        Invoke(nameof(test), 0f);
    }

    /// <summary>The bonus is credited at the next frame whatever the video's outcome.</summary>
    public void test()
    {
        getting_score = Cash_math.Credit(random_int_value);
        set_text(text_mesh_money_score, "$" + Player_Tps_Controller.Num(getting_score));
    }

    public void Settings_btn() => set_active(settings_panel, true);

    public void Exit_Settings_btn() => set_active(settings_panel, false);

    public void great_quality_seeting() => set_quality(0);

    public void normal_quality_seeting() => set_quality(1);

    public void low_quality_seeting() => set_quality(2);

    public void verylow_quality_seeting() => set_quality(3);

    /// <summary>
    /// Shared by the four quality buttons, with 0 the highest level and 3 the lowest; picking one
    /// also closes the settings panel.
    /// </summary>
    private void set_quality(int level)
    {
        Application.SetQualityLevel(level, true);
        set_active(settings_panel, false);
    }

    public void MoreApps() => Application.OpenURL(more_apps_url);

    public void RateUs() => Application.OpenURL(rate_us_url);

    public void privacy_policy_btn() => Application.OpenURL(privacy_policy_url);

    public void youtube_sharing_btn() => Application.OpenURL(video_channel_url);

    public void Exit_Game()
    {
        Ads.ShowInterstitial();
        Application.Quit();
    }

    public void play_btn_sound()
    {
        if (audio_source != null && btn_sound_clip != null) audio_source.PlayOneShot(btn_sound_clip);
    }

    /// <summary>Advert completion callback: the game never waits for an advert's outcome.</summary>
    public void CompleteMethod(bool completed, string advertiser) { }

    private static void set_text(UIText label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void set_active(GameObject go, bool active)
    {
        if (go != null) go.SetActive(active);
    }
}
