/*
 * Builds the whole start menu as one canvas of widgets; Build runs when the scene loads and leaves
 * later behaviour to the components it attaches. Button callbacks and widget references meet in
 * one menu_manager, added before the widgets so that their callbacks can bind to it. The menu
 * subtree and both loading panels are inactive when Build returns, which leaves the splash showing
 * over the background. The splash script is handed the hidden menu object, and each loading panel
 * carries the name of the city scene it leads to.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The scene "Menu": the splash, then the main menu with consent, the play buttons and their loading panels.</summary>
public static class MenuScene
{
    /// <summary>
    /// Doubles as the key under which GameScenes registers Build and as the default start scene, so
    /// all three change together.
    /// </summary>
    public const string Name = "Menu";

    /// <summary>The outside pages; settings of the build (only http and https addresses are ever opened).</summary>
    public const string MoreAppsUrl = "https://overcity.example/apps";
    public const string RateUsUrl = "https://overcity.example/rate";
    public const string PrivacyPolicyUrl = "https://overcity.example/privacy";
    public const string VideoChannelUrl = "https://overcity.example/videos";

    /// <summary>Extra scenes linked from the menu when they are registered (name, caption).</summary>
    public static readonly (string scene, string caption)[] Extras =
    {
        ("TestTrack", "Test track"),
    };

    public static void Build(Scene scene)
    {
        // Done before anything is built, so the menu does not depend on render settings left in
        // force earlier.
        RenderSettings.Reset();
        var canvas = UiKit.Canvas("Menu", 0);
        UiKit.Panel(canvas, "menu_background", modal: true, new Color(0.04f, 0.06f, 0.12f, 1f));

        // the main menu waits, hidden, for the splash
        var menu_root = canvas.CreateChild("main_menu_things");
        menu_root.AddComponent<Panel>().Stretch();
        menu_root.GetComponent<Panel>().Color = new Color(0f, 0f, 0f, 0f);
        // The root covers the whole canvas but is only a transparent container, so it must not
        // catch the pointer itself.
        menu_root.GetComponent<Panel>().RaycastTarget = false;
        // The root is not made by UiKit.Panel with modal set, so it has to get its own focus scope
        // for gamepad navigation.
        menu_root.AddComponent<UIFocusScope>();
        var m = menu_root.AddComponent<menu_manager>();
        m.more_apps_url = MoreAppsUrl;
        m.rate_us_url = RateUsUrl;
        m.privacy_policy_url = PrivacyPolicyUrl;
        m.video_channel_url = VideoChannelUrl;
        m.audio_source = menu_root.AddComponent<AudioSource>();
        m.btn_sound_clip = ClipSynth.Get(SynthSound.UiClick);

        UiKit.Label(menu_root, "menu_title", "OVERCITY", UiKit.TopCenter, new Vector2(0f, 60f), new Vector2(800f, 110f), 96f);
        m.text_mesh_money_score = UiKit.Label(menu_root, "text_mesh_money_score", "$0", UiKit.TopRight, new Vector2(-180f, 40f), new Vector2(320f, 50f), 38f);
        m.text_mesh_money_score.Color = UiKit.MoneyColor;

        // One delegate bound to m, shared by the main and link buttons, which call it before their
        // own action.
        Action click = m.play_btn_sound;
        // The five main buttons sit 76 units apart (-130, -54, 22, 98, 174); at 64 high that
        // leaves gaps of 12, so a new row means shifting the others.
        Button(menu_root, "Play_btn", "PLAY (Enter)", new Vector2(0f, -130f), () => { click(); m.Play_btn(); }, "Enter", UiKit.AccentColor);
        Button(menu_root, "Varnok_scene_reward", "PLAY AT NIGHT (video)", new Vector2(0f, -54f), () => { click(); m.Varnok_scene_reward(); }, "N");
        var bonus = Button(menu_root, "show_rewarded_to_collect_money", "", new Vector2(0f, 22f), () => { click(); m.show_rewarded_to_collect_money(); }, "C");
        // The caption is passed in empty and the label child that UiKit.Button creates is handed
        // to m, so the text can be filled in later without searching for it.
        m.text_mesh_reward_money_decide_text = bonus.GetComponentInChildren<UIText>(true);
        m.text_mesh_reward_money_decide_text.Color = UiKit.MoneyColor;
        Button(menu_root, "Settings_btn", "SETTINGS", new Vector2(0f, 98f), () => { click(); m.Settings_btn(); }, "S");
        Button(menu_root, "Exit_Game", "QUIT (Q)", new Vector2(0f, 174f), () => { click(); m.Exit_Game(); }, "Q");

        // outside links along the bottom
        var links = new (string name, string caption, Action act)[]
        {
            ("MoreApps", "More games", m.MoreApps), ("RateUs", "Rate us", m.RateUs),
            ("privacy_policy_btn", "Privacy policy", m.privacy_policy_btn), ("youtube_sharing_btn", "Videos", m.youtube_sharing_btn),
        };
        // Centres are spaced 260 apart: -390, -130, 130, 390, symmetrical about the middle, with
        // 30 between buttons 230 wide. A fifth link would need a new starting offset to stay
        // centred.
        for (int i = 0; i < links.Length; i++)
        {
            // Copied to a local because the lambda would otherwise capture i itself, which is
            // shared by all turns of a for loop and equals links.Length by the time a button is
            // clicked.
            var act = links[i].act;
            UiKit.Button(menu_root, links[i].name, links[i].caption, new Vector2(0.5f, 1f), new Vector2(-390f + 260f * i, -50f), new Vector2(230f, 50f), () => { click(); act(); }, null, new Color(1f, 1f, 1f, 0.15f), 22f);
        }

        // extra scenes (test tracks and the like) on the left
        int extra = 0;
        foreach (var (scene_name, caption) in Extras)
        {
            // Unregistered scenes are skipped before extra is advanced, so the column has no
            // holes: the first button shown is at y 300, the next at 370. The check happens once,
            // while the menu is built.
            if (!SceneManager.IsRegistered(scene_name)) continue;
            string target = scene_name;
            UiKit.Button(menu_root, "extra_" + scene_name, caption, UiKit.TopLeft, new Vector2(150f, 300f + 70f * extra++), new Vector2(240f, 56f), () => SceneManager.LoadScene(target), null, new Color(1f, 1f, 1f, 0.15f), 22f);
        }

        m.ad_unavailable = Notice(menu_root, "ad_unavailable", "No video available right now.");
        m.ad_prompt = Notice(menu_root, "ad_prompt", "Watch a short video to play at night.");
        m.character_Selection_panel = UiKit.Panel(menu_root, "character_Selection_panel", modal: true);
        UiKit.Button(m.character_Selection_panel, "back_btn", "BACK", UiKit.Center, Vector2.Zero, new Vector2(200f, 60f), m.back_btn, "Escape");
        // Hidden only after its back button has been added; the button closes it through m, by
        // click or Escape.
        m.character_Selection_panel.SetActive(false);

        // Names and actions are matched by index, and SettingsScreen takes the captions from
        // QualityNames in the same order, from great to very low. Reordering one list alone would
        // put a caption on the wrong level. The panel comes back already inactive.
        m.settings_panel = SettingsScreen.Build(menu_root,
            new[] { "great_quality_seeting", "normal_quality_seeting", "low_quality_seeting", "verylow_quality_seeting" },
            new Action[] { m.great_quality_seeting, m.normal_quality_seeting, m.low_quality_seeting, m.verylow_quality_seeting },
            m.Exit_Settings_btn);

        // the consent panel sits over the menu until accepted once
        var gdpr = UiKit.Panel(menu_root, "gdpr_panel", modal: true, new Color(0.02f, 0.03f, 0.06f, 0.96f));
        var consent = UiKit.Label(gdpr, "gdpr_text",
            "This game shows adverts. With your consent the advert service may use this device's data to choose them.",
            UiKit.Center, new Vector2(0f, -80f), new Vector2(820f, 160f), 30f, bold: false);
        consent.WordWrap = true;
        UiKit.Button(gdpr, "gdpr_yes", "I AGREE (Enter)", UiKit.Center, new Vector2(0f, 80f), new Vector2(320f, 70f), m.gdpr_yes, "Enter", UiKit.AccentColor);
        m.gdpr_panel = gdpr;
        menu_root.SetActive(false);

        // These hang from the canvas and not from menu_root, so they can be shown while the menu
        // is inactive. The scene names are the constants the city scenes are registered under, by
        // day and by night.
        m.loading_panel_scene1 = LoadingPanel(canvas, "loading_panel_scene1", CityScene.Name, "Loading the city...");
        m.loading_panel_scene2 = LoadingPanel(canvas, "loading_panel_scene2", CityScene.NightName, "Loading the city at night...");

        var splash = UiKit.Panel(canvas, "splash", modal: true, new Color(0.02f, 0.02f, 0.05f, 1f));
        UiKit.Label(splash, "splash_title", "OVERCITY", UiKit.Center, new Vector2(0f, -30f), new Vector2(900f, 140f), 120f);
        UiKit.Label(splash, "splash_subtitle", "a city that needs a hero", UiKit.Center, new Vector2(0f, 70f), new Vector2(900f, 50f), 32f, bold: false);
        // Build does not switch menu_root back on; this reference is what gives the splash script
        // access to the hidden menu.
        splash.AddComponent<splash_screen_script>().main_menu_things = menu_root;
    }

    /// <summary>
    /// Fixes anchor, size and font for the main column, so callers give only the vertical place,
    /// action and key. It returns the GameObject, not the UIButton, so that the caller can search
    /// its children.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, string caption, Vector2 pos, Action act, string key, Color? color = null) =>
        UiKit.Button(parent, name, caption, UiKit.Center, pos, new Vector2(440f, 64f), act, key, color, 28f).GameObject;

    /// <summary>
    /// A message box that starts hidden and carries wait_and_off. Both notices use the same spot,
    /// 340 below the centre, so they would cover each other if shown together.
    /// </summary>
    private static GameObject Notice(GameObject parent, string name, string text)
    {
        var box = UiKit.Box(parent, name, UiKit.Center, new Vector2(0f, 340f), new Vector2(620f, 56f), new Color(0.5f, 0.1f, 0.1f, 0.9f));
        UiKit.Label(box.GameObject, name + "_text", text, UiKit.Center, Vector2.Zero, new Vector2(600f, 50f), 24f, bold: false);
        box.GameObject.AddComponent<wait_and_off>().off_val = 3f;
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    private static GameObject LoadingPanel(GameObject canvas, string name, string scene_name, string caption)
    {
        var panel = UiKit.Panel(canvas, name, modal: true, new Color(0.02f, 0.03f, 0.06f, 1f));
        UiKit.Label(panel, name + "_text", caption, UiKit.Center, new Vector2(0f, -60f), new Vector2(800f, 60f), 36f);
        var bar = UiKit.Bar(panel, "loadingProgbar", UiKit.Center, new Vector2(0f, 30f), new Vector2(700f, 36f), UiKit.AccentColor);
        // The loader gets its target scene and its bar here, before the panel is handed out, so
        // whoever shows the panel has nothing left to set.
        var loader = panel.AddComponent<Change_Scene_Loading_bar>();
        loader.scene_name = scene_name;
        loader.loadingProgbar = bar;
        panel.SetActive(false);
        return panel;
    }
}
