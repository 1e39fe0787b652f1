/*
 * Spends the stored balance on guns and upgrades and switches the gun in hand, from the market or
 * from the slow-motion instant panel. Buy and upgrade read the balance from Save_Playerpref,
 * compare it with the price, and after that charge it and store the gun with Save_ALL. Equipped
 * and Equipped_guns_for_instant_action find a gun by name and pass its index to
 * gun_selection_step. Instant_action slows time, so cross_instant_action_panel has to follow to
 * bring back normal speed.
 */
using Overcity.Engine;

namespace Overcity.Game;

// The gun shop: buying, equipping and upgrading guns, and the instant-selection panel.
public partial class Player_Tps_Controller
{
    /// <summary>Time scale while the instant-selection panel is open.</summary>
    public const float instant_panel_time_scale = 0.1f;

    /// <summary>
    /// Gives the index of the first record whose gun object has this name, or -1 for a null array,
    /// an empty name or no match. Empty slots are skipped.
    /// </summary>
    private int find_gun(string name)
    {
        if (guns == null || string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < guns.Length; i++)
        {
            if (guns[i]?.Gun != null && guns[i].Gun.Name == name) return i;
        }
        return -1;
    }

    /// <summary>Takes <paramref name="price"/> from the stored balance (never below 0) and refreshes the labels.</summary>
    private void charge(int price)
    {
        // The balance is read again from the store, not taken from getting_score. A negative price
        // counts as 0. With 500 stored and a price of 200, 300 is written back. Callers must check
        // first that the player can pay, since a short balance simply ends at 0.
        int balance = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        int left = Math.Max(0, Cash_math.Subtract(balance, Math.Max(0, price)));
        Save_Playerpref.Save_int(Enum_save_var.score, left);
        getting_score = left;
        show_score_or_money();
    }

    private void show_only_icon(string name)
    {
        if (instant_selection_icons == null) return;
        foreach (var icon in instant_selection_icons)
        {
            if (icon != null) icon.SetActive(icon.Name == name);
        }
    }

    public void Buy(string name_of_weapon)
    {
        if (tutorial_on && is_active(buy_gun_guidence_btn) && name_of_weapon == "Pistol")
        {
            buy_gun_guidence_btn.SetActive(false);
            set_active(exit_market_guidence, true);
        }
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        if (guns == null) return;
        foreach (var record in guns)
        {
            if (record?.Gun == null) continue;
            if (record.Gun.Name != name_of_weapon)
            {
                record.Gun.SetActive(false);
                continue;
            }
            // A balance equal to the price is enough: 300 buys a gun that costs 300.
            if (getting_score < record.gun_prize)
            {
                Log.Info("Not enough cash");
                continue;
            }
            // Must come before the record is copied: gun_name_selected still names the previous
            // gun here, and that gun's animator flag would otherwise stay set.
            set_anim_bool(gun_name_selected, false);
            copy_record_to_selected(record);
            bullet_clips_calculation_startup(record.total_bullets, record.clip_size);
            Gun_Selected = record.Gun;
            Gun_Selected.SetActive(true);
            play_on_audio_source2(pickup_sound_effect);
            melee_attack = false;
            charge(record.gun_prize);
            if (record.buy_btn != null) record.buy_btn.GameObject.SetActive(false);
            set_active(record.Eqp_btn, true);
            record.equipped_gun_bool = true;
            // Set separately because the selected fields were copied before the record's own flag
            // was raised, and Save_ALL below stores this one.
            equipped_selected = true;
            set_interactable(record.damage_increment_btn, true);
            set_interactable(record.clipsize_increment_btn, true);
            set_interactable(record.bullets_increment_btn, true);
            set_interactable(record.range_increment_btn, true);
            Save_ALL(gun_name_selected, gun_prize_selected, total_bullets_selected, clip_size_selected, damage_selected, range_selected, equipped_selected);
            set_active(bullets_counter_object, true);
            refresh_ammo_labels();
            show_only_icon(record.Gun.Name);
            getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        }
    }

    public void Equipped(string name_of_weapon)
    {
        melee_attack = false;
        int index = find_gun(name_of_weapon);
        if (index < 0)
        {
            if (guns != null) foreach (var g in guns) if (g?.Gun != null) g.Gun.SetActive(false);
            return;
        }
        // The market asks for a filled magazine; the instant panel makes the same call with
        // fill_magazine false.
        gun_selection_step(index, fill_magazine: true);
    }

    /// <summary>The four upgrades share one shape: conditions, change, label, then the charge and the save.</summary>
    private enum Upgrade { Bullets, Damage, ClipSize, Range }

    public void bullets_increment_store(string name_of_weapon) => upgrade(name_of_weapon, Upgrade.Bullets);

    public void damage_increment_store(string name_of_weapon) => upgrade(name_of_weapon, Upgrade.Damage);

    public void clipsize_increment_store(string name_of_weapon) => upgrade(name_of_weapon, Upgrade.ClipSize);

    public void gunrange_increment_store(string name_of_weapon) => upgrade(name_of_weapon, Upgrade.Range);

    /// <summary>
    /// Adds as long, so a sum beyond the int range cannot wrap to a negative number and slip under
    /// the ceiling. Reaching the ceiling exactly is allowed: 90 + 10 against 100 passes, 100 + 10
    /// does not.
    /// </summary>
    private static bool within(int value, int add, int ceiling) => (long)value + add <= ceiling;

    /// <summary>
    /// Each refusal returns before the record or the balance changes, so a rejected upgrade costs
    /// nothing.
    /// </summary>
    private void upgrade(string name, Upgrade kind)
    {
        int index = find_gun(name);
        if (index < 0) return;
        var r = guns[index];
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        if (!r.equipped_gun_bool) return;
        int cost;
        switch (kind)
        {
            case Upgrade.Bullets:
                cost = r.bullets_gain_cost;
                if (getting_score < cost) return;
                r.total_bullets = Cash_math.Add(r.total_bullets, r.how_much_bullets_add);
                set_text(r.gun_bullets_text_store, "Bullets : " + Num(r.total_bullets));
                break;
            case Upgrade.Damage:
                cost = r.damage_gain_cost;
                if (getting_score < cost || !within(r.damage, r.how_much_damage_add, r.max_damage_reach)) return;
                r.damage += r.how_much_damage_add;
                set_text(r.gun_damage_text_store, "Damage : " + Num(r.damage));
                break;
            case Upgrade.ClipSize:
                cost = r.clipsize_gain_cost;
                if (getting_score < cost || !within(r.clip_size, r.how_much_clipsize_add, r.max_clipsize_reach)) return;
                r.clip_size += r.how_much_clipsize_add;
                set_text(r.gun_clipsize_text_store, "ClipSize : " + Num(r.clip_size) + " Bullets");
                break;
            default:
                cost = r.range_gain_cost;
                if (getting_score < cost || !within(r.gun_Range, r.how_much_range_add, r.max_gunrange_reach)) return;
                r.gun_Range += r.how_much_range_add;
                set_text(r.gun_range_text_store, "Range : " + Num(r.gun_Range));
                break;
        }

        // The on-screen counter belongs to the gun in hand, and just these two upgrades change its
        // numbers. Upgrading another gun must not overwrite it.
        if ((kind == Upgrade.Bullets || kind == Upgrade.ClipSize) && r.Gun.Name == gun_name_selected)
        {
            set_active(bullets_counter_object, true);
            set_text(bullets_in_clip_remain, Num(r.clip_size));
            set_text(total_bullets, " / " + Num(r.total_bullets));
            bullet_clips_calculation_startup(r.total_bullets, r.clip_size);
        }
        charge(cost);
        // Saved from the record, not from the selected fields, because the upgraded gun need not
        // be the one in hand.
        Save_ALL(r.Gun.Name, r.gun_prize, r.total_bullets, r.clip_size, r.damage, r.gun_Range, r.equipped_gun_bool);
    }

    public void Instant_action()
    {
        if (tutorial_on && is_active(instant_selection_guidence))
        {
            instant_selection_guidence.SetActive(false);
            set_active(instant_pistol_selection_guidence, true);
        }
        Time.TimeScale = instant_panel_time_scale;
        // The fixed step shrinks with the time scale: 0.1 * 0.02 = 0.002 s of game time, still
        // about 50 physics steps per real second. Left at 0.02, there would be about 5, and motion
        // would look jerky.
        Time.FixedDeltaTime = Time.TimeScale * 0.02f;
        set_active(instant_action_gun_combo_panel, true);
        if (guns != null && instant_gun_buttons != null)
        {
            // Buttons belong to guns by position, so both arrays need the same order; the shorter
            // one ends the loop.
            for (int j = 0; j < guns.Length && j < instant_gun_buttons.Length; j++)
            {
                if (guns[j] != null && guns[j].equipped_gun_bool) set_interactable(instant_gun_buttons[j], true);
            }
        }
        // A combo counts as owned when its key holds its own name, which is how combo_buy and
        // combo_equipped store it.
        if (Save_Playerpref.Get_Save_string("Combo2") == "Combo2") set_interactable(Combo_2_instant_btn, true);
        if (Save_Playerpref.Get_Save_string("Combo3") == "Combo3") set_interactable(Combo_3_instant_btn, true);
    }

    public void Equipped_guns_for_instant_action(string name)
    {
        if (tutorial_on && is_active(instant_pistol_selection_guidence) && name == "Pistol")
        {
            instant_pistol_selection_guidence.SetActive(false);
            set_active(overview_joystick_guide, true);
        }
        melee_attack = false;
        int index = find_gun(name);
        if (index >= 0) gun_selection_step(index, fill_magazine: false);
        else if (guns != null) foreach (var g in guns) if (g?.Gun != null) g.Gun.SetActive(false);
        if (instant_selection_icons != null)
        {
            // Two passes: the icons now showing go off first, then the one with the chosen name
            // comes on.
            foreach (var icon in instant_selection_icons) if (icon != null && icon.ActiveSelf) icon.SetActive(false);
            foreach (var icon in instant_selection_icons) if (icon != null && icon.Name == name) icon.SetActive(true);
        }
        cross_instant_action_panel();
    }

    /// <summary>Whether the instant-selection panel is open (Tab toggles it).</summary>
    public bool instant_panel_open => is_active(instant_action_gun_combo_panel);

    /// <summary>
    /// Time scale and fixed step are restored together, to 1 and 0.02. Choosing a gun or a combo
    /// also ends here.
    /// </summary>
    public void cross_instant_action_panel()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Time.TimeScale * 0.02f;
        set_active(instant_action_gun_combo_panel, false);
    }

    public void click_sound_1() => play_on_audio_source(button_sound_1);

    public void click_sound_2() => play_on_audio_source(button_sound_2);

    public void click_sound_3() => play_on_audio_source(button_sound_3);
}
