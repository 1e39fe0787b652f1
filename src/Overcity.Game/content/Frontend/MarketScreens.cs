/*
 * Builds the market as two halves: a 3D room far below the city, and a screen panel with a top bar
 * and three sections laid over the room's picture. Build makes the room first, because the melee
 * section binds its SHOW buttons to the combo dummy standing there. The section builders attach
 * the controller's purchase and equip methods to buttons, and store the labels and buttons they
 * create on the controller, its guns and its outfits, so that those can update them. Sounds then
 * adds a click to the finished buttons, and last of all the sections and the market are hidden.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The market: a room with its own camera, the preview clone in the previewed outfit and the dummy that
/// acts out the combos, and the market screen with its three sections (guns, outfits, melee and body).
/// </summary>
public static class MarketScreens
{
    /// <summary>Where the room stands: under the city, out of every street's sight.</summary>
    public static readonly Vector3 RoomPosition = new(0f, -400f, 0f);

    /// <summary>
    /// Needs a controller whose instant_selection_icons are already filled, since MeleeSection
    /// copies that reference. Run it once per canvas: it overwrites the label and button fields on
    /// ui and c, and a second run would leave the first screen's widgets without updates.
    /// </summary>
    public static void Build(GameObject canvas, UI_Manager ui, Player_Tps_Controller c)
    {
        Outfits.Arm(c);
        c.button_sound_1 = ClipSynth.Get(SynthSound.UiClick, 0);
        c.button_sound_2 = ClipSynth.Get(SynthSound.UiClick, 1);
        c.button_sound_3 = ClipSynth.Get(SynthSound.UiClick, 2);
        var room = Room(c);
        ui.market_room_with_cam = room;

        // The panel is fully transparent so that the room's camera picture shows through, and its
        // raycast target is switched off below so that this invisible sheet does not take the
        // pointer.
        var market = UiKit.Panel(canvas, "market_ui", modal: true, new Color(0f, 0f, 0f, 0f));
        market.GetComponent<Panel>().RaycastTarget = false;
        ui.market_ui = market;
        var bar = UiKit.Box(market, "market_top_bar", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(1280f, 84f), new Color(0.03f, 0.05f, 0.1f, 0.9f));
        bar.Pivot = new Vector2(0.5f, 0f);
        var top = bar.GameObject;
        UiKit.Button(top, "guns_button", "GUNS (G)", UiKit.TopLeft, new Vector2(20f, 14f), new Vector2(190f, 56f), ui.guns_button_clicked, "G");
        UiKit.Button(top, "clothes_button", "OUTFITS (O)", UiKit.TopLeft, new Vector2(220f, 14f), new Vector2(190f, 56f), ui.clothes_button_clicked, "O");
        UiKit.Button(top, "melee_button", "MELEE (K)", UiKit.TopLeft, new Vector2(420f, 14f), new Vector2(190f, 56f), ui.Melee_Combat_button_clicked, "K");
        ui.total_score_market = UiKit.Label(top, "total_score_market", "$0", UiKit.TopLeft, new Vector2(640f, 16f), new Vector2(220f, 50f), 34f);
        ui.total_score_market.Color = UiKit.MoneyColor;
        // The manager and the controller hold the same label, so a total written by either appears
        // in the one place.
        c.total_score_market = ui.total_score_market;
        var bonus = UiKit.Button(top, "market_bonus_btn", "", UiKit.TopLeft, new Vector2(880f, 14f), new Vector2(150f, 56f), ui.show_rewarded_to_collect_money, "C", new Color(0.1f, 0.4f, 0.15f, 0.95f), 22f);
        ui.text_mesh_reward_money_decide_text_market = bonus.GetComponentInChildren<UIText>(true);
        UiKit.Button(top, "Market_Exit_btn", "EXIT (Esc)", UiKit.TopLeft, new Vector2(1050f, 14f), new Vector2(210f, 56f), ui.Market_Exit_btn, "Escape", UiKit.AccentColor);

        var hint = UiKit.Label(market, "market_hint", "Choose GUNS, OUTFITS or MELEE above", UiKit.TopLeft, new Vector2(20f, 110f), new Vector2(700f, 50f), 30f);
        hint.Color = UiKit.AccentColor;
        ui.Guns_selection_guidence = UiKit.Hint(top, "Guns_selection_guidence", "v Start with GUNS", UiKit.TopLeft, new Vector2(20f, 76f));
        ui.market_exit_btn_guidence = UiKit.Hint(top, "market_exit_btn_guidence", "Leave the market ^", UiKit.TopLeft, new Vector2(960f, 76f));
        // Shared in the same way: hiding this hint through the controller also hides it for the
        // manager.
        c.exit_market_guidence = ui.market_exit_btn_guidence;
        ui.guns_system = GunsSection(market, c);
        // Must come after the section's buttons exist, as Sounds only reaches those present when
        // it runs. The sections are children of the market and not of the top bar, so the separate
        // call for the bar gives no button a second click.
        Sounds(ui.guns_system, c);
        // Found again by the name GunsSection gives it; renaming the hint there would quietly
        // leave this field null.
        ui.pistol_btn_guidence = ui.guns_system.Transform.Find("pistol_btn_guidence")?.GameObject;
        ui.clothes_system = ClothesSection(market, c);
        // The room is already inactive by now, hence the true argument, which lets the search
        // include inactive objects. MeleeSection cannot work without the component this finds.
        ui.melee_combat_system = MeleeSection(market, c, room.GetComponentInChildren<Melee_combat_system_market_ui>(true));
        Sounds(ui.clothes_system, c);
        Sounds(ui.melee_combat_system, c);
        Sounds(top, c);
        var hints = market.AddComponent<section_hint>();
        hints.hint = hint.GameObject;
        hints.sections = new[] { ui.guns_system, ui.clothes_system, ui.melee_combat_system };
        // Hidden only now that building is over. The sections are switched off one by one as well
        // as the market, so showing the market panel does not by itself show a section.
        ui.guns_system.SetActive(false);
        ui.clothes_system.SetActive(false);
        ui.melee_combat_system.SetActive(false);
        market.SetActive(false);
    }

    /// <summary>
    /// The common frame of the three sections, 700 by 600, starting at y 100 and so clear of the
    /// 84-high top bar. They lie on the same spot, which is why only one should be active at a
    /// time.
    /// </summary>
    private static GameObject Section(GameObject market, string name)
    {
        var section = market.CreateChild(name);
        var p = section.AddComponent<Panel>();
        p.Place(new Vector2(0f, 0f), new Vector2(20f, 100f), new Vector2(700f, 600f));
        p.Pivot = new Vector2(0f, 0f);
        p.Color = new Color(0.03f, 0.05f, 0.1f, 0.86f);
        return section;
    }

    /// <summary>Every button of a section clicks: purchases with the second sound, tabs with the third, the rest with the first.</summary>
    private static void Sounds(GameObject section, Player_Tps_Controller c)
    {
        // Passing true takes in hidden buttons as well, such as EQUIP and WEAR, which are inactive
        // by this point.
        foreach (var b in section.GetComponentsInChildren<UIButton>(true))
        {
            string n = b.GameObject.Name;
            // The prefixes are case-sensitive and are tested before the gun_on check.
            // "Eqp_btn_Pistol" and "buy_combo2_btn" get the second sound, but
            // "Equipped_combo2_btn" does not start with "Eqp" and gets the first. Renaming a
            // button can therefore change its sound.
            Action sound = n.StartsWith("buy", StringComparison.Ordinal) || n.StartsWith("Eqp", StringComparison.Ordinal) || n.StartsWith("wear", StringComparison.Ordinal)
                ? c.click_sound_2
                : b.GameObject.GetComponent<gun_on>() != null ? c.click_sound_3 : c.click_sound_1;
            // Added as a further listener, so the button keeps the action it was created with.
            b.OnClick.AddListener(sound);
        }
    }

    // ---------------------------------------------------------------- guns

    private static GameObject GunsSection(GameObject market, Player_Tps_Controller c)
    {
        // Works in two passes: the first creates a tab and a detail pane per gun, and the second
        // links them, because a tab has to know the panes of the guns after it too.
        var section = Section(market, "guns_system");
        var guns = c.guns ?? Array.Empty<Guns>();
        var details = new GameObject[guns.Length];
        var tabs = new gun_on[guns.Length];
        for (int i = 0; i < guns.Length; i++)
        {
            // Keys 1 to 9 go to the first nine guns. A tenth gets no key and its caption is the
            // bare name.
            string key = i < 9 ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
            // the tab is named like the gun: the tutorial's hint chain looks for "Pistol"
            var tab = UiKit.Button(section, guns[i].Gun.Name, (key != null ? key + "  " : "") + guns[i].Gun.Name, UiKit.TopLeft, new Vector2(14f, 20f + 62f * i), new Vector2(170f, 54f), null, key, null, 22f);
            // The button is created without an action because press belongs to a component that
            // can only be added once the button's object exists; it is attached on the next line.
            tabs[i] = tab.GameObject.AddComponent<gun_on>();
            tab.OnClick.AddListener(tabs[i].press);
            details[i] = GunDetail(section, c, guns[i]);
        }
        var pistol_tab_hint = UiKit.Hint(section, "pistol_btn_guidence", "< Pick the Pistol", UiKit.TopLeft, new Vector2(190f, 20f));
        var buy_hint = UiKit.Hint(section, "pistol_buy_guidence", "Buy it v", UiKit.TopLeft, new Vector2(290f, 470f));
        var money_hint = UiKit.Hint(section, "money_guidence", "The tutorial pays for it", UiKit.TopLeft, new Vector2(290f, 420f));
        // The same hint object is given to the controller and to the tabs, so whichever hides it
        // hides it for both.
        c.buy_gun_guidence_btn = buy_hint;
        for (int i = 0; i < guns.Length; i++)
        {
            tabs[i].pistol_btn_guidence = pistol_tab_hint;
            tabs[i].pistol_buy_guidence = buy_hint;
            tabs[i].money_guidence = money_hint;
            tabs[i].gun_detail = details[i];
            // Compares by reference and leaves out the tab's own pane: with three guns, the tab at
            // index 1 gets panes 0 and 2. Only the first gun's pane is left active at the start.
            tabs[i].other_gun_details = Array.FindAll(details, d => d != details[i]);
            details[i].SetActive(i == 0);
        }
        return section;
    }

    /// <summary>
    /// Builds one gun's pane and stores its labels and buttons on g as it goes. The button actions
    /// pass the gun's name, so names have to be unique among the guns for a purchase to reach the
    /// right one.
    /// </summary>
    private static GameObject GunDetail(GameObject section, Player_Tps_Controller c, Guns g)
    {
        string name = g.Gun.Name;
        var detail = section.CreateChild("detail_" + name);
        var p = detail.AddComponent<Panel>();
        p.Place(UiKit.TopLeft, new Vector2(200f, 10f), new Vector2(490f, 580f));
        p.Pivot = new Vector2(0f, 0f);
        p.Color = new Color(1f, 1f, 1f, 0.05f);
        UiKit.Label(detail, "gun_name_" + name, name, UiKit.TopLeft, new Vector2(10f, 20f), new Vector2(470f, 56f), 40f);
        g.gun_price_text = UiKit.Label(detail, "gun_price_text_" + name, "", UiKit.TopLeft, new Vector2(10f, 74f), new Vector2(470f, 40f), 30f);
        g.gun_price_text.Color = UiKit.MoneyColor;

        // The order of these rows is tied to the switch below, which picks the fields of g by
        // index. Moving or inserting a row means changing the cases as well, or a label would end
        // up in another upgrade's field.
        var rows = new (string what, string key, Action<string> act)[]
        {
            ("damage", "Z", c.damage_increment_store), ("clipsize", "X", c.clipsize_increment_store),
            ("bullets", "V", c.bullets_increment_store), ("range", "R", c.gunrange_increment_store),
        };
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows are 90 apart. Bullets, at r = 2, has its value at y 330, its maximum at 362 and
            // its button at 336.
            float y = 150f + 90f * r;
            var stat = UiKit.Label(detail, $"gun_{rows[r].what}_text_store_{name}", "", UiKit.TopLeft, new Vector2(20f, y), new Vector2(260f, 36f), 24f);
            stat.Alignment = TextAlignment.MiddleLeft;
            var max = UiKit.Label(detail, $"gun_max_{rows[r].what}_text_store_{name}", "", UiKit.TopLeft, new Vector2(20f, y + 32f), new Vector2(260f, 28f), 20f, bold: false);
            max.Alignment = TextAlignment.MiddleLeft;
            // Copied into a local because the lambda runs long after the loop. If it read rows[r]
            // instead, r would be 4 by the time of a click, past the end of the array.
            var act = rows[r].act;
            var button = UiKit.Button(detail, $"{rows[r].what}_increment_btn_{name}", "", UiKit.TopLeft, new Vector2(280f, y + 6f), new Vector2(190f, 56f), () => act(name), rows[r].key, UiKit.ButtonColor, 22f);
            var cost = button.GetComponentInChildren<UIText>(true);
            switch (r)
            {
                case 0: g.gun_damage_text_store = stat; g.gun_max_damage_text_store = max; g.damage_increment_cost_text_store = cost; g.damage_increment_btn = button; break;
                case 1: g.gun_clipsize_text_store = stat; g.gun_max_clipsize_text_store = max; g.clipsize_increment_cost_text_store = cost; g.clipsize_increment_btn = button; break;
                // Bullets have no maximum, so the label gets a fixed text and no field on g refers
                // to it.
                case 2: g.gun_bullets_text_store = stat; max.Text = "(no limit)"; g.bullets_increment_cost_text_store = cost; g.bullets_increment_btn = button; break;
                default: g.gun_range_text_store = stat; g.gun_max_range_text_store = max; g.range_increment_cost_text_store = cost; g.range_increment_btn = button; break;
            }
        }
        UiKit.Label(detail, "upgrade_keys_" + name, "Upgrade keys: Z damage, X clip, V bullets, R range", UiKit.TopLeft, new Vector2(10f, 484f), new Vector2(470f, 28f), 18f, bold: false);
        // Occupies the same rectangle as the BUY button below. It starts hidden so that BUY is the
        // one seen, and code that switches them has to hide one when it shows the other.
        var equip = UiKit.Button(detail, "Eqp_btn_" + name, "EQUIP (E)", UiKit.TopLeft, new Vector2(95f, 520f), new Vector2(300f, 50f), () => c.Equipped(name), "E", new Color(0.15f, 0.55f, 0.25f, 0.95f));
        equip.GameObject.SetActive(false);
        g.Eqp_btn = equip.GameObject;
        // the detail's last child is its buy button (the tabs make it usable only on the shown detail)
        g.buy_btn = UiKit.Button(detail, "buy_btn_" + name, "BUY (B)", UiKit.TopLeft, new Vector2(95f, 520f), new Vector2(300f, 50f), () => c.Buy(name), "B", UiKit.AccentColor);
        // Has to follow the assignments above: it is given only g, and the price and upgrade
        // labels are still blank or unset on g before them.
        Player_Tps_Controller.refresh_gun_shop_labels(g);
        return detail;
    }

    // ---------------------------------------------------------------- outfits

    private static GameObject ClothesSection(GameObject market, Player_Tps_Controller c)
    {
        var section = Section(market, "clothes_system");
        UiKit.Label(section, "clothes_title", "OUTFITS", UiKit.TopLeft, new Vector2(100f, 16f), new Vector2(500f, 50f), 36f);
        // Without outfits the section still gets its title, its key line and the outfit_keys
        // component.
        var outfits = c.clothes_system ?? Array.Empty<clothes_store_system>();
        for (int i = 0; i < outfits.Length; i++)
        {
            var o = outfits[i];
            // The texture's name identifies the outfit in the preview, buy and wear calls, and it
            // also forms the names of the row's widgets.
            string name = o.texture.Name;
            // Rows are 95 high. The fifth starts at 480 and its swatch ends at 560, just above the
            // key line at 566, so a sixth row needs a new layout.
            float y = 100f + 95f * i;
            string key = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The swatch takes its colour from a single corner pixel, so for a patterned texture
            // it shows only that pixel's colour.
            UiKit.Box(section, "swatch_" + name, UiKit.TopLeft, new Vector2(20f, y + 10f), new Vector2(70f, 70f), o.texture.GetPixel(0, 0));
            UiKit.Label(section, "outfit_name_" + name, Outfits.Caption(name), UiKit.TopLeft, new Vector2(110f, y + 8f), new Vector2(190f, 36f), 24f);
            UiKit.Label(section, "outfit_price_" + name, Player_Tps_Controller.Num(o.amount_to_buy_this_dress) + "$", UiKit.TopLeft, new Vector2(110f, y + 44f), new Vector2(190f, 30f), 22f, bold: false).Color = UiKit.MoneyColor;
            UiKit.Button(section, "preview_" + name, key + "  PREVIEW", UiKit.TopLeft, new Vector2(320f, y + 18f), new Vector2(170f, 54f), () => c.just_show_reel_on_player(name), key, null, 22f);
            // BUY and WEAR share one place and call the same controller method with the same name;
            // which of the two is visible makes no difference to the call. WEAR starts hidden.
            o.buy_button = UiKit.Button(section, "buy_outfit_" + name, "BUY", UiKit.TopLeft, new Vector2(510f, y + 18f), new Vector2(160f, 54f), () => c.change_material_texture(name), null, UiKit.AccentColor, 22f).GameObject;
            o.equipped_btn = UiKit.Button(section, "wear_outfit_" + name, "WEAR", UiKit.TopLeft, new Vector2(510f, y + 18f), new Vector2(160f, 54f), () => c.change_material_texture(name), null, new Color(0.15f, 0.55f, 0.25f, 0.95f), 22f).GameObject;
            o.equipped_btn.SetActive(false);
        }
        UiKit.Label(section, "clothes_keys", "1-5 preview the outfit on the model; Enter buys or wears the one previewed last", UiKit.TopLeft, new Vector2(10f, 566f), new Vector2(680f, 28f), 18f, bold: false);
        // BUY and WEAR have no key of their own, so the Enter key promised in the line above
        // depends on this component, which needs the controller to act on.
        var enter = section.AddComponent<outfit_keys>();
        enter.controller = c;
        return section;
    }

    // ---------------------------------------------------------------- melee and body

    private static GameObject MeleeSection(GameObject market, Player_Tps_Controller c, Melee_combat_system_market_ui dummy)
    {
        // The dummy must not be null, because its methods are turned into delegates while the rows
        // are built, not when a button is pressed.
        var section = Section(market, "melee_combat_system");
        UiKit.Label(section, "melee_title", "MELEE COMBOS", UiKit.TopLeft, new Vector2(100f, 16f), new Vector2(500f, 50f), 36f);
        var icons = c.instant_selection_icons ?? Array.Empty<GameObject>();
        // The array is taken now but searched at each click. If no icon has the name, the result
        // is null and is passed on to the controller as it is.
        GameObject icon(string n) => Array.Find(icons, i => i != null && i.Name == n);
        // Combo 1 has no purchase: with a null buy action the row shows USE at once, the price of
        // 0 is not displayed, and neither button needs to be kept.
        ComboRow(section, 1, 100f, dummy.Show_Reel_combo1, null, () => c.fight_combo1_Equipped(icon("Combo1")), 0, out _, out _);
        // The price goes into the caption as text here, so a later change to c.price_combo_2 would
        // not alter the button.
        ComboRow(section, 2, 190f, dummy.Show_Reel_combo2, c.fight_combo2_Buy, () => c.fight_combo2_Equipped(icon("Combo2")), c.price_combo_2, out c.buy_combo2_btn, out c.Equipped_combo2_btn);
        ComboRow(section, 3, 280f, dummy.Show_Reel_combo3, c.fight_combo3_Buy, () => c.fight_combo3_Equipped(icon("Combo3")), c.price_combo_3, out c.buy_combo3_btn, out c.Equipped_combo3_btn);

        UiKit.Label(section, "body_title", "BODY UPGRADES", UiKit.TopLeft, new Vector2(100f, 380f), new Vector2(500f, 50f), 36f);
        // Bound rows have fixed places under the title and ignore the offset, hence the zeros.
        BodyUpgradeRow(section, c, "", new Vector2(0f, 0f), health: true, bind_labels: true);
        BodyUpgradeRow(section, c, "", new Vector2(0f, 0f), health: false, bind_labels: true);
        return section;
    }

    /// <summary>
    /// One combo's line: name, SHOW, and then USE or UNLOCK at the same place. The number also
    /// serves as the key of SHOW. With a buy action, USE is hidden and UNLOCK is shown, and both
    /// are handed back for the caller to store.
    /// </summary>
    private static void ComboRow(GameObject section, int n, float y, Action show, Action buy, Action use, int price, out GameObject buy_btn, out GameObject chosen_btn)
    {
        string num = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UiKit.Label(section, "combo_name_" + num, "Combo " + num, UiKit.TopLeft, new Vector2(20f, y + 30f), new Vector2(180f, 40f), 28f);
        UiKit.Button(section, "Show_Reel_combo" + num, num + "  SHOW", UiKit.TopLeft, new Vector2(210f, y + 24f), new Vector2(160f, 54f), show, num, null, 22f);
        chosen_btn = UiKit.Button(section, "Equipped_combo" + num + "_btn", "USE", UiKit.TopLeft, new Vector2(390f, y + 24f), new Vector2(200f, 54f), use, null, new Color(0.15f, 0.55f, 0.25f, 0.95f), 22f).GameObject;
        // An out parameter has to be set before the early return, so a row without a purchase
        // reports null here.
        buy_btn = null;
        if (buy == null) return;
        buy_btn = UiKit.Button(section, "buy_combo" + num + "_btn", "UNLOCK (needs " + Player_Tps_Controller.Num(price) + "$)", UiKit.TopLeft, new Vector2(390f, y + 24f), new Vector2(290f, 54f), buy, null, UiKit.AccentColor, 20f).GameObject;
        chosen_btn.SetActive(false);
    }

    /// <summary>One body upgrade: the maximum ("100%") and the price button; the labels are the controller's when bound.</summary>
    public static void BodyUpgradeRow(GameObject parent, Player_Tps_Controller c, string prefix, Vector2 offset, bool health, bool bind_labels)
    {
        // Serves two layouts. Bound rows use the fixed heights below and plain names, while
        // unbound ones use the offset and the prefix.
        string what = health ? "health" : "stamina";
        float y = health ? 460f : 530f;
        Action buy = health ? c.health_increment_functionality : c.stamina_increment_functionality;
        // Leaves the controller's label fields alone. If both places bound them, the last one
        // built would win, and the other's total and price would stop changing.
        if (!bind_labels)
        {
            UiKit.Button(parent, prefix + what + "_upgrade_btn", (health ? "H  + HEALTH" : "J  + STAMINA"), UiKit.Center, offset, new Vector2(360f, 64f), buy, health ? "H" : "J");
            return;
        }
        UiKit.Label(parent, what + "_caption", health ? "Health" : "Stamina", UiKit.TopLeft, new Vector2(20f, y), new Vector2(180f, 40f), 28f);
        var total = UiKit.Label(parent, "total_" + what + "_text_show", "100%", UiKit.TopLeft, new Vector2(210f, y), new Vector2(160f, 40f), 28f);
        // Raised by 7 because the button is 54 high and the labels 40: half the difference puts
        // their middles level, at 480 for health.
        var price = UiKit.Button(parent, what + "_increment_btn", "", UiKit.TopLeft, new Vector2(390f, y - 7f), new Vector2(200f, 54f), buy, health ? "H" : "J", UiKit.AccentColor, 22f);
        var price_text = price.GetComponentInChildren<UIText>(true);
        if (health)
        {
            c.total_health_text_show = total;
            c.show_price_btn_health_text = price_text;
        }
        else
        {
            c.total_stamina_text_show = total;
            c.show_price_btn_stamina_text = price_text;
        }
    }

    // ---------------------------------------------------------------- the room

    private static GameObject Room(Player_Tps_Controller c)
    {
        // The parts below are placed relative to the room, so the whole set moves with
        // RoomPosition.
        var room = new GameObject("market_room_with_cam");
        room.Transform.Position = RoomPosition;
        // Centres are given, not tops: the floor at -0.1 with height 0.2 has its top at 0, and the
        // stages at 0.1 have theirs at 0.2, the height at which both figures are placed. Changing
        // a stage's height means moving its figure too.
        Block(room, "market_floor", new Vector3(0f, -0.1f, 0f), new Vector3(14f, 0.2f, 14f), new Color(0.25f, 0.22f, 0.2f));
        Block(room, "market_back_wall", new Vector3(0f, 3f, 4f), new Vector3(14f, 6f, 0.3f), new Color(0.32f, 0.36f, 0.46f));
        Block(room, "market_stage", new Vector3(2.4f, 0.1f, 0.5f), new Vector3(3.5f, 0.2f, 3.5f), new Color(0.5f, 0.12f, 0.12f));
        Block(room, "market_stage_dummy", new Vector3(5.2f, 0.1f, 0.5f), new Vector3(2.2f, 0.2f, 2.2f), new Color(0.15f, 0.15f, 0.2f));

        var cam_object = room.CreateChild("market_camera");
        // It carries the main camera tag, so the room has to stay inactive during play to keep it
        // from competing with the player's camera.
        cam_object.Tag = Camera.MainCameraTag;
        cam_object.Transform.LocalPosition = new Vector3(0f, 1.5f, -6f);
        cam_object.Transform.LocalRotation = Quat.Euler(5f, 4f, 0f);
        var cam = cam_object.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.08f, 0.09f, 0.13f);

        var lamp = room.CreateChild("market_light");
        lamp.Transform.LocalPosition = new Vector3(2.5f, 4f, -2.5f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 14f;
        light.Intensity = 1.6f;

        // the clone wears the hero's look; its shirt takes the previewed outfit
        var clone = HumanoidBuilder.Build("Player_clone", PlayerTemplate.Look, HumanoidControllers.CreateMarketDummy());
        clone.Transform.SetParent(room.Transform, false);
        clone.Transform.LocalPosition = new Vector3(2.4f, 0.2f, 0.5f);
        clone.Transform.LocalRotation = Quat.Euler(0f, 200f, 0f);
        clone.AddComponent<rotation_script>();
        var preview = clone.AddComponent<market_clothes_start_texture_selection>();
        // Reads the controller's textures at build time, so c.clothes_texture must already be
        // filled when the room is made.
        preview.clothes = c.clothes_texture;
        preview.player_clone = ShirtOf(clone);
        // The controller and the preview component share this one renderer, so an outfit shown by
        // either appears on the same figure.
        c.Player_clone_render_market = preview.player_clone;

        var dummy = HumanoidBuilder.Build("combo_dummy", HumanoidLook.Gangster, HumanoidControllers.CreateMarketDummy());
        dummy.Transform.SetParent(room.Transform, false);
        dummy.Transform.LocalPosition = new Vector3(5.2f, 0.2f, 0.5f);
        dummy.Transform.LocalRotation = Quat.Euler(0f, 210f, 0f);
        // The component is given the dummy's own animator, so the combos play on this figure and
        // not on the clone beside it.
        dummy.AddComponent<Melee_combat_system_market_ui>().dummy_player_anim = dummy.GetComponent<Animator>();

        // Switched off once its contents are complete; ui.market_room_with_cam is the reference
        // through which it can be shown.
        room.SetActive(false);
        return room;
    }

    /// <summary>The chest part's renderer: the outfit is worn there (and on the parts that share its material).</summary>
    public static MeshRenderer ShirtOf(GameObject character)
    {
        // Looks for the chest part by its bone name plus the rig's suffix. Only when there is no
        // such part does it fall back to the first renderer found; a chest without a renderer
        // gives null, so callers can receive null in either case.
        var chest = character.Transform.FindDeep(nameof(HumanBodyBones.Chest) + HumanoidRig.VisualSuffix);
        return chest != null ? chest.GameObject.GetComponent<MeshRenderer>() : character.GetComponentInChildren<MeshRenderer>(true);
    }

    /// <summary>
    /// Scaling the shared box mesh gives the block its size, so size is the full extent on each
    /// axis. Each block gets a material of its own, which keeps one block's colour from affecting
    /// another's.
    /// </summary>
    private static void Block(GameObject room, string name, Vector3 local, Vector3 size, Color color)
    {
        var go = room.CreateChild(name);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(name, color);
    }
}
