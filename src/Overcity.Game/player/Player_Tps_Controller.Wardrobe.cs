/*
 * Sells and changes outfits, selects the unarmed combos and raises the health and stamina
 * maximums. Purchases are remembered as strings stored under their own name, which Start reads
 * back to restore the market buttons. Outfits and the two upgrades take money through charge,
 * while combos just require a high enough balance. Choosing a combo first goes through
 * put_guns_away, because a selected gun would otherwise keep taking the attack input.
 */
using Overcity.Engine;

namespace Overcity.Game;

// The wardrobe, the melee combos and the health and stamina upgrades of the market.
public partial class Player_Tps_Controller
{
    /// <summary>
    /// Returns the first outfit whose texture has this name, or null for a missing list, an empty
    /// name or no match.
    /// </summary>
    private clothes_store_system find_outfit(string name)
    {
        if (clothes_system == null || string.IsNullOrEmpty(name)) return null;
        foreach (var outfit in clothes_system)
        {
            if (outfit?.texture != null && outfit.texture.Name == name) return outfit;
        }
        return null;
    }

    /// <summary>Buys the outfit, or wears it when it is already bought.</summary>
    public void change_material_texture(string texture_to_be_selected)
    {
        string name = texture_to_be_selected;
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        var outfit = find_outfit(name);
        if (outfit == null) return;
        // An owned outfit has its texture name as both key and value: "Red" is owned when the key
        // "Red" holds "Red". Then nothing is charged and the outfit is just worn.
        if (Save_Playerpref.Get_Save_string(name) == name)
        {
            Save_Playerpref.Save_string("Clothes_save", name);
            if (Player_render != null) set_main_texture(Player_render, outfit.texture);
            if (Player_clone_render_market != null) set_main_texture(Player_clone_render_market, outfit.texture);
        }
        else if (getting_score >= outfit.amount_to_buy_this_dress)
        {
            if (Player_render != null) set_main_texture(Player_render, outfit.texture);
            // Two entries are needed: Clothes_save names the one outfit worn now, while the
            // outfit's own key records that it was bought.
            Save_Playerpref.Save_string("Clothes_save", name);
            Save_Playerpref.Save_string(name, name);
            charge(outfit.amount_to_buy_this_dress);
            set_active(outfit.buy_button, false);
            set_active(outfit.equipped_btn, true);
        }
    }

    /// <summary>
    /// A preview on the market figure: nothing is charged or saved, and the player's own renderer
    /// stays as it is.
    /// </summary>
    public void just_show_reel_on_player(string texture_to_be_selected)
    {
        var outfit = find_outfit(texture_to_be_selected);
        if (outfit != null && Player_clone_render_market != null) set_main_texture(Player_clone_render_market, outfit.texture);
    }

    /// <summary>The worn outfit's texture name ("" while the scene's own clothes are worn).</summary>
    public string worn_outfit => Save_Playerpref.Get_Save_string("Clothes_save");

    public void fight_combo2_Buy() => combo_buy(price_combo_2, Melee_Combos_Selection.melee_combo2, buy_combo2_btn, Equipped_combo2_btn, "Combo2");

    public void fight_combo3_Buy() => combo_buy(price_combo_3, Melee_Combos_Selection.melee_combo3, buy_combo3_btn, Equipped_combo3_btn, "Combo3");

    /// <summary>The price is a threshold: the balance must reach it and is left as it is.</summary>
    private void combo_buy(int price, Melee_Combos_Selection combo, GameObject buy_btn, GameObject chosen_btn, string key)
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        if (getting_score < price) return;
        // action_joystick_held takes the gun branch whenever gun_name_selected is filled, so the
        // gun has to go before the combo can be used.
        put_guns_away();
        melee_combo_selected = combo;
        set_active(buy_btn, false);
        set_active(chosen_btn, true);
        Save_Playerpref.Save_string(key, key);
    }

    private void put_guns_away()
    {
        // The animator flag carries the gun's name, so it must be cleared before the name is
        // emptied.
        if (!string.IsNullOrEmpty(gun_name_selected)) set_anim_bool(gun_name_selected, false);
        gun_name_selected = "";
        if (guns != null) foreach (var g in guns) if (g?.Gun != null) g.Gun.SetActive(false);
        melee_attack = true;
    }

    public void fight_combo1_Equipped(GameObject instant_selection_Icon_display)
    {
        if (tutorial_on && is_active(instant_pistol_selection_guidence))
        {
            instant_pistol_selection_guidence.SetActive(false);
            set_active(overview_joystick_guide, true);
        }
        // No key is passed because the first combo is never bought; Start selects it for each
        // session.
        combo_equipped(Melee_Combos_Selection.melee_combo1, null, instant_selection_Icon_display);
    }

    public void fight_combo2_Equipped(GameObject instant_selection_Icon_display) =>
        combo_equipped(Melee_Combos_Selection.melee_combo2, "Combo2", instant_selection_Icon_display);

    public void fight_combo3_Equipped(GameObject instant_selection_Icon_display) =>
        combo_equipped(Melee_Combos_Selection.melee_combo3, "Combo3", instant_selection_Icon_display);

    private void combo_equipped(Melee_Combos_Selection combo, string key, GameObject icon)
    {
        put_guns_away();
        melee_combo_selected = combo;
        if (key != null) Save_Playerpref.Save_string(key, key);
        // Hiding comes first, since the icon passed in may itself be in this list.
        if (instant_selection_icons != null) foreach (var i in instant_selection_icons) if (i != null) i.SetActive(false);
        set_active(icon, true);
        set_active(bullets_counter_object, false);
        cross_instant_action_panel();
    }

    public void health_increment_functionality()
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        if (getting_score < buy_price_health_storething) return;
        // Charged at the old price, before it is doubled below. With a balance of 250 and a price
        // of 100, 150 is left and the price becomes 200, so a second purchase is refused.
        charge(buy_price_health_storething);
        default_saved_health = Cash_math.Add(default_saved_health, player_health_increment_storething);
        // The upgrade also heals fully: the current amount jumps to the new maximum, which is why
        // the bar is set to 1.
        player_health = default_saved_health;
        if (player_health_bar != null) player_health_bar.FillAmount = 1f;
        set_text(total_health_text_show, Num(default_saved_health) + "%");
        Save_Playerpref.Save_int("health", default_saved_health);
        buy_price_health_storething = Cash_math.Double(buy_price_health_storething);
        Save_Playerpref.Save_int("health_inc_price", buy_price_health_storething);
        set_text(show_price_btn_health_text, Num(buy_price_health_storething));
        show_score_or_money();
    }

    /// <summary>
    /// Follows the same order as the health upgrade, with its own keys: "stamina" for the maximum
    /// and "stamina_inc_price" for the next price. Both are read back at start.
    /// </summary>
    public void stamina_increment_functionality()
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        if (getting_score < buy_price_stamina_storething) return;
        charge(buy_price_stamina_storething);
        default_saved_stamina = Cash_math.Add(default_saved_stamina, player_stamina_increment_storething);
        player_stamina = default_saved_stamina;
        if (player_stamina_bar != null) player_stamina_bar.FillAmount = 1f;
        set_text(total_stamina_text_show, Num(default_saved_stamina) + "%");
        Save_Playerpref.Save_int("stamina", default_saved_stamina);
        buy_price_stamina_storething = Cash_math.Double(buy_price_stamina_storething);
        Save_Playerpref.Save_int("stamina_inc_price", buy_price_stamina_storething);
        set_text(show_price_btn_stamina_text, Num(buy_price_stamina_storething));
        show_score_or_money();
    }
}
