/*
 * Builds the screen canvas of a gameplay scene and wires it to the player's controller. Place
 * passes the city's player setup to Build, which creates the UI_Manager component first, because
 * the helpers bind its methods to buttons and store the labels and panels they make in its fields
 * and the controller's. InstantPanel has to run before MarketScreens.Build, which reads the weapon
 * icons it leaves on the controller. The pause, instant and quick-purchase panels are filled first
 * and then hidden, to be shown later through those stored references.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The screens of a gameplay scene around its <see cref="UI_Manager"/>: the HUD's pause, market and
/// quick buttons, the pause panel, settings, the instant-selection panel and the quick-purchase panel.
/// The market itself is <see cref="MarketScreens"/>.
/// </summary>
public static class GameScreens
{
    /// <summary>The city's content step.</summary>
    public static void Place(CityBuild city) => Build(city.Player);

    /// <summary>
    /// Returns null, with nothing built, when there is no player setup, so callers must allow for a
    /// scene without a manager.
    /// </summary>
    public static UI_Manager Build(PlayerSetup setup)
    {
        if (setup == null) return null;
        var c = setup.Player.GetComponent<Player_Tps_Controller>();
        var canvas = UiKit.Canvas("UI_Manager", 10);
        var ui = canvas.AddComponent<UI_Manager>();
        ui.player_cam = setup.CameraRig.Camera;
        ui.selection_ui = setup.Hud.Root;

        HudButtons(setup.Hud.Root, ui, c);
        PausePanel(canvas, ui);
        ui.settings_panel = SettingsScreen.Build(canvas,
            new[] { "Great_Quality", "Normal_Quality", "Low_Quality", "VeryLow_Quality" },
            new Action[] { ui.Great_Quality, ui.Normal_Quality, ui.Low_Quality, ui.VeryLow_Quality },
            ui.settingsoff);
        // Sets c.instant_selection_icons, which the market's melee section copies while it is
        // being built. Placed after MarketScreens.Build, it would leave the combo USE buttons
        // passing null instead of an icon.
        InstantPanel(canvas, setup.Hud.Root, c);
        QuickPurchasePanel(canvas, ui, c);
        MarketScreens.Build(canvas, ui, c);
        return ui;
    }

    /// <summary>
    /// Buttons on the HUD root itself, outside the manager's canvas. The string after the action is
    /// the shortcut key, and null there means the button has none.
    /// </summary>
    private static void HudButtons(GameObject hud, UI_Manager ui, Player_Tps_Controller c)
    {
        var size = new Vector2(120f, 56f);
        UiKit.Button(hud, "pause_btn", "II  Esc", UiKit.TopCenter, new Vector2(-200f, 20f), size, ui.pause_panel, "Escape", null, 22f);
        UiKit.Button(hud, "market_btn", "MARKET  M", UiKit.TopCenter, new Vector2(-60f, 20f), new Vector2(150f, 56f), ui.market_btn_click, "M", UiKit.AccentColor, 22f);
        UiKit.Button(hud, "instant_btn", "GUNS  Tab", UiKit.TopCenter, new Vector2(100f, 20f), new Vector2(150f, 56f), c.Instant_action, "Tab", null, 22f);
        UiKit.Button(hud, "instant_buy_btn", "+ UPGRADES  U", UiKit.TopCenter, new Vector2(275f, 20f), new Vector2(180f, 56f), ui.instant_buy_things, "U", null, 20f);
        // The caption starts empty. Its text component goes to the manager, which can then write
        // the reward into it; the pause panel and the market bar hand over their own bonus
        // captions in the same way.
        var bonus = UiKit.Button(hud, "gameplay_bonus_btn", "", UiKit.TopLeft, new Vector2(110f, 125f), new Vector2(180f, 44f), ui.show_rewarded_to_collect_money, null, new Color(0.1f, 0.4f, 0.15f, 0.85f), 22f);
        ui.text_mesh_reward_money_decide_text_pause_gameplay = bonus.GetComponentInChildren<UIText>(true);
        // the tutorial's hints around the market and the instant panel (its chain shows them one by one)
        ui.market_button_guidence = UiKit.Hint(hud, "market_button_guidence", "^ Open the market", UiKit.TopCenter, new Vector2(-60f, 84f));
        c.instant_selection_guidence = UiKit.Hint(hud, "instant_selection_guidence", "^ Choose a weapon (Tab)", UiKit.TopCenter, new Vector2(100f, 84f));
        // A plain label rather than a Hint, so its colour and its hidden start are set by hand
        // here.
        var pointer = UiKit.Label(hud, "staminah_pointer", "v  upgrades", UiKit.TopCenter, new Vector2(275f, 84f), new Vector2(180f, 30f), 20f);
        pointer.Color = UiKit.AccentColor;
        pointer.GameObject.SetActive(false);
        ui.staminah_pointer = pointer.GameObject;
    }

    /// <summary>
    /// The five buttons are 75 apart, from -90 to 210, and 62 high, which leaves a gap of 13.
    /// Another button needs the same step to keep the column even.
    /// </summary>
    private static void PausePanel(GameObject canvas, UI_Manager ui)
    {
        var panel = UiKit.Panel(canvas, "pausepanel", modal: true, new Color(0.02f, 0.03f, 0.07f, 0.82f));
        UiKit.Label(panel, "pause_title", "PAUSED", UiKit.TopCenter, new Vector2(0f, 90f), new Vector2(600f, 90f), 72f);
        ui.total_score_pausepanel = UiKit.Label(panel, "total_score_pausepanel", "$0", UiKit.TopCenter, new Vector2(0f, 170f), new Vector2(400f, 50f), 36f);
        ui.total_score_pausepanel.Color = UiKit.MoneyColor;
        var size = new Vector2(420f, 62f);
        UiKit.Button(panel, "resume_btn", "RESUME (Esc)", UiKit.Center, new Vector2(0f, -90f), size, ui.resume_pause, "Escape", UiKit.AccentColor);
        UiKit.Button(panel, "pause_settings_btn", "SETTINGS (S)", UiKit.Center, new Vector2(0f, -15f), size, ui.settings, "S");
        UiKit.Button(panel, "pause_market_btn", "MARKET (M)", UiKit.Center, new Vector2(0f, 60f), size, ui.market_btn_click, "M");
        var bonus = UiKit.Button(panel, "pause_bonus_btn", "", UiKit.Center, new Vector2(0f, 135f), size, ui.show_rewarded_to_collect_money, "C", new Color(0.1f, 0.4f, 0.15f, 0.95f));
        ui.text_mesh_reward_money_decide_text_pause = bonus.GetComponentInChildren<UIText>(true);
        UiKit.Button(panel, "pause_menu_btn", "MAIN MENU (Q)", UiKit.Center, new Vector2(0f, 210f), size, ui.back_to_menu, "Q");
        panel.SetActive(false);
        ui.pausepanel = panel;
    }

    /// <summary>Gun and combo buttons (keys 1-9 and 0) over the game at a tenth of its speed; Tab closes it.</summary>
    private static void InstantPanel(GameObject canvas, GameObject hud, Player_Tps_Controller c)
    {
        var panel = UiKit.Panel(canvas, "instant_action_gun_combo_panel", modal: true, new Color(0f, 0f, 0f, 0.55f));
        UiKit.Label(panel, "instant_title", "CHOOSE A WEAPON", UiKit.TopCenter, new Vector2(0f, 120f), new Vector2(700f, 60f), 44f);
        // With no guns the array is empty, and the three combos then take the first slots and the
        // keys 1 to 3.
        var guns = c.guns ?? Array.Empty<Guns>();
        var buttons = new UIButton[guns.Length];
        int slot = 0;
        // The slot counter outlives the loop so that the combos carry on after the guns: with five
        // guns they get slots 5, 6 and 7, which are keys 6, 7 and 8.
        for (int j = 0; j < guns.Length; j++, slot++)
        {
            // Declared inside the loop so that each button's lambda captures its own gun's name.
            // One variable shared by the whole loop would make them all equip the last gun.
            string name = guns[j].Gun.Name;
            buttons[j] = Slot(panel, "instant_" + name, name, slot, () => c.Equipped_guns_for_instant_action(name));
            // Guns start locked here. The array keeps the order of c.guns, so a gun's index also
            // finds its button.
            buttons[j].Interactable = false;
        }
        c.instant_gun_buttons = buttons;

        // the HUD shows which weapon is in hand: one icon per gun and combo, named like it
        var icons = new List<GameObject>();
        // Guns first, then combos, so the icon of gun j is at index j.
        foreach (var g in guns) icons.Add(Icon(hud, g.Gun.Name));
        var combo_icons = new[] { Icon(hud, "Combo1"), Icon(hud, "Combo2"), Icon(hud, "Combo3") };
        icons.AddRange(combo_icons);
        c.instant_selection_icons = icons.ToArray();

        // Combo 1 is left usable from the start, while 2 and 3 are disabled below. Each lambda
        // hands the controller the HUD icon that belongs to its combo.
        Slot(panel, "instant_Combo1", "Combo 1", slot++, () => c.fight_combo1_Equipped(combo_icons[0]));
        c.Combo_2_instant_btn = Slot(panel, "instant_Combo2", "Combo 2", slot++, () => c.fight_combo2_Equipped(combo_icons[1]));
        c.Combo_3_instant_btn = Slot(panel, "instant_Combo3", "Combo 3", slot++, () => c.fight_combo3_Equipped(combo_icons[2]));
        c.Combo_2_instant_btn.Interactable = false;
        c.Combo_3_instant_btn.Interactable = false;
        c.instant_pistol_selection_guidence = UiKit.Hint(panel, "instant_pistol_selection_guidence", "Pick the Pistol (1)", UiKit.Center, new Vector2(-440f, -120f));
        c.overview_joystick_guide = UiKit.Hint(hud, "overview_joystick_guide", "Hold the left button to fire", UiKit.Center, new Vector2(0f, 120f));
        UiKit.Button(panel, "cross_instant_action_panel", "CLOSE (Tab)", UiKit.Center, new Vector2(-90f, 250f), new Vector2(260f, 60f), c.cross_instant_action_panel, "Tab", UiKit.AccentColor);
        // Esc closes it too, rather than pausing the game behind it at a tenth of its speed
        UiKit.Button(panel, "cross_instant_action_panel_esc", "Esc", UiKit.Center, new Vector2(110f, 250f), new Vector2(120f, 60f), c.cross_instant_action_panel, "Escape", null, 22f);
        panel.SetActive(false);
        c.instant_action_gun_combo_panel = panel;
    }

    /// <summary>
    /// Lays slots out five to a row. Slot 7 is column 2, row 1, so it sits at (0, 70) with key 8;
    /// slot 9 gets key 0; from slot 10 on there is no key and the caption stands alone.
    /// </summary>
    private static UIButton Slot(GameObject panel, string name, string caption, int slot, Action act)
    {
        int col = slot % 5, row = slot / 5;
        string key = slot < 9 ? (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : slot == 9 ? "0" : null;
        string label = key != null ? key + "  " + caption : caption;
        return UiKit.Button(panel, name, label, UiKit.Center, new Vector2(-440f + 220f * col, -40f + 110f * row), new Vector2(200f, 90f), act, key, null, 24f);
    }

    /// <summary>
    /// The icons share one position on the HUD, so no more than one should be active at a time, and
    /// each starts hidden. The object's name must stay exactly the weapon's, since the market finds
    /// combo icons by it. For the caption, "Combo2" becomes "Combo 2" from its last character.
    /// </summary>
    private static GameObject Icon(GameObject hud, string name)
    {
        var box = UiKit.Box(hud, name, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(200f, 36f), new Color(0f, 0f, 0f, 0.45f));
        box.RaycastTarget = false;
        var label = UiKit.Label(box.GameObject, name + "_icon_text", name.StartsWith("Combo", StringComparison.Ordinal) ? "Combo " + name[^1] : name, UiKit.Center, Vector2.Zero, new Vector2(200f, 36f), 22f);
        label.Color = UiKit.AccentColor;
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    /// <summary>Body upgrades from play, without opening the market.</summary>
    private static void QuickPurchasePanel(GameObject canvas, UI_Manager ui, Player_Tps_Controller c)
    {
        var panel = UiKit.Panel(canvas, "instant_buy_things_panel", modal: true, new Color(0f, 0f, 0f, 0.6f));
        UiKit.Label(panel, "instant_buy_title", "QUICK UPGRADES", UiKit.TopCenter, new Vector2(0f, 150f), new Vector2(600f, 60f), 44f);
        // These rows do not bind labels, because the controller has a single set of label fields
        // and the market's rows need it. Unbound rows are placed by the offset alone, here 90
        // apart.
        MarketScreens.BodyUpgradeRow(panel, c, "quick_", new Vector2(0f, -40f), health: true, bind_labels: false);
        MarketScreens.BodyUpgradeRow(panel, c, "quick_", new Vector2(0f, 50f), health: false, bind_labels: false);
        // Only hides the panel; neither the manager nor the controller is told.
        UiKit.Button(panel, "instant_buy_close", "CLOSE (Esc)", UiKit.Center, new Vector2(0f, 160f), new Vector2(300f, 60f), () => panel.SetActive(false), "Escape", UiKit.AccentColor);
        panel.SetActive(false);
        ui.instant_buy_things_panel = panel;
    }
}
