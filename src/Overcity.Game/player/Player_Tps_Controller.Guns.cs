using Overcity.Engine;

namespace Overcity.Game;

// Gun records and their save files: loading the arsenal, saving, the magazine and the selection step.
public partial class Player_Tps_Controller
{
    private static string gun_file(string filename) => filename + ".dat";

    /// <summary>Writes the gun's save file with these six values in the record's order.</summary>
    public void Save_ALL(string filename, int gun_prize, int total_bullets, int clip_size, int damage, int gun_range, bool equipped)
    {
        if (string.IsNullOrEmpty(filename)) return;
        var data = new serialized_objects
        {
            gun_prize_data = gun_prize,
            total_bullets_data = total_bullets,
            clip_size_data = clip_size,
            damage_data = damage,
            gun_range_data = gun_range,
            equipped_or_not = equipped,
        };
        try
        {
            SaveFile.Write(gun_file(filename), data.to_record());
        }
        catch (ArgumentException ex)
        {
            Log.Error($"Gun save file for '{filename}' not written: {ex.Message}");
        }
        catch (IOException ex)
        {
            Log.Error($"Gun save file for '{filename}' not written: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error($"Gun save file for '{filename}' not written: {ex.Message}");
        }
    }

    /// <summary>
    /// Reads the gun's save file into every record of that name and refreshes its shop widgets.
    /// A file that is missing, or cannot be read as the record, leaves <see cref="loaded"/> false and
    /// the records as they are, so the start step rewrites it from the record; a damaged file is
    /// moved aside first.
    /// </summary>
    public void Load(string filename)
    {
        loaded = false;
        if (string.IsNullOrEmpty(filename)) return;
        string file = gun_file(filename);
        bool exists;
        try { exists = SaveFile.Exists(file); }
        catch (ArgumentException) { exists = false; }
        if (!exists) return;

        if (!serialized_objects.try_load(file, out var data, out string error))
        {
            Log.Warning($"Gun save file '{file}' could not be read ({error}); it is rewritten from the gun's record.");
            return;
        }

        loaded = true;
        if (guns == null) return;
        foreach (var gun in guns)
        {
            if (gun?.Gun == null || gun.Gun.Name != filename) continue;
            gun.gun_prize = data.gun_prize_data;
            gun.total_bullets = data.total_bullets_data;
            gun.clip_size = data.clip_size_data;
            gun.damage = data.damage_data;
            gun.gun_Range = data.gun_range_data;
            gun.equipped_gun_bool = data.equipped_or_not;
            refresh_gun_shop_labels(gun);
        }
    }

    /// <summary>The shop's labels and buttons of one gun.</summary>
    public static void refresh_gun_shop_labels(Guns gun)
    {
        set_text(gun.gun_price_text, Num(gun.gun_prize) + "$");
        set_text(gun.gun_damage_text_store, "Damage : " + Num(gun.damage));
        set_text(gun.damage_increment_cost_text_store, "+" + Num(gun.damage_gain_cost) + "$");
        set_text(gun.gun_max_damage_text_store, "(Max : " + Num(gun.max_damage_reach) + ")");
        set_text(gun.gun_clipsize_text_store, "ClipSize : " + Num(gun.clip_size) + " Bullets");
        set_text(gun.clipsize_increment_cost_text_store, "+" + Num(gun.clipsize_gain_cost) + "$");
        set_text(gun.gun_max_clipsize_text_store, "(Max : " + Num(gun.max_clipsize_reach) + ")");
        set_text(gun.gun_bullets_text_store, "Bullets : " + Num(gun.total_bullets));
        set_text(gun.bullets_increment_cost_text_store, "+" + Num(gun.bullets_gain_cost) + "$");
        set_text(gun.gun_range_text_store, "Range : " + Num(gun.gun_Range));
        set_text(gun.range_increment_cost_text_store, "+" + Num(gun.range_gain_cost) + "$");
        set_text(gun.gun_max_range_text_store, "(Max : " + Num(gun.max_gunrange_reach) + ")");

        bool owned = gun.equipped_gun_bool;
        set_interactable(gun.damage_increment_btn, owned);
        set_interactable(gun.clipsize_increment_btn, owned);
        set_interactable(gun.bullets_increment_btn, owned);
        set_interactable(gun.range_increment_btn, owned);
        if (owned)
        {
            if (gun.buy_btn != null) gun.buy_btn.GameObject.SetActive(false);
            set_active(gun.Eqp_btn, true);
        }
    }

    private static void set_text(UIText label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void set_interactable(UIButton button, bool value)
    {
        if (button != null) button.Interactable = value;
    }

    /// <summary>
    /// Fills the magazine from a reserve: a full magazine is taken from the reserve when there is one
    /// (and the reserve is saved), else whatever is left goes in. Rounds still in the old magazine are dropped.
    /// </summary>
    public void bullet_clips_calculation_startup(int total_bullets, int clip_size)
    {
        if (total_bullets < clip_size)
        {
            total_bullets_selected = 0;
            bullets_in_clip = total_bullets;
        }
        else
        {
            total_bullets_selected = total_bullets - clip_size;
            bullets_in_clip = clip_size;
            Save_ALL(gun_name_selected, gun_prize_selected, total_bullets - clip_size, clip_size_selected, damage_selected, range_selected, equipped_selected);
        }
        Reload(false);
    }

    /// <summary>Puts a gun "in hand": the record's name, sounds, numbers, spine offsets and muzzle into the selected-gun fields.</summary>
    private void copy_record_to_selected(Guns record)
    {
        gun_name_selected = record.Gun.Name;
        fire_sound_selected = record.fire_sound;
        reload_sound_selected = record.reload_sound;
        total_bullets_selected = record.total_bullets;
        clip_size_selected = record.clip_size;
        damage_selected = record.damage;
        range_selected = record.gun_Range;
        gun_prize_selected = record.gun_prize;
        // the owned flag travels with the rest: a pickup's magazine save must not clear it
        equipped_selected = record.equipped_gun_bool;
        offset_X_selected = record.offsetX_for_spine;
        offset_y_selected = record.offsetY_for_spine;
        offset_Z_selected = record.offsetZ_for_spine;
        muzzle_effect_selected = record.muzzle_Effect;
        muzzle_effect_place_selected = record.muzzleEffectPlace;
    }

    /// <summary>
    /// Puts the gun of record <paramref name="index"/> in hand (shared by the shop's buy, equip and
    /// instant-selection operations). <paramref name="fill_magazine"/> is true from the shop; the
    /// instant selection keeps the magazine of the gun held before.
    /// </summary>
    public void gun_selection_step(int index, bool fill_magazine)
    {
        if (guns == null || index < 0 || index >= guns.Length || guns[index]?.Gun == null) return;
        var record = guns[index];
        for (int i = 0; i < guns.Length; i++)
        {
            if (i != index && guns[i]?.Gun != null) guns[i].Gun.SetActive(false);
        }
        if (!string.IsNullOrEmpty(gun_name_selected)) set_anim_bool(gun_name_selected, false);

        copy_record_to_selected(record);

        if (fill_magazine) bullet_clips_calculation_startup(record.total_bullets, record.clip_size);

        Gun_Selected = record.Gun;
        Gun_Selected.SetActive(true);
        if (audio_source2 != null && pickup_sound_effect != null) audio_source2.PlayOneShot(pickup_sound_effect);

        equipped_selected = record.equipped_gun_bool;
        Save_ALL(gun_name_selected, gun_prize_selected, total_bullets_selected, clip_size_selected, damage_selected, range_selected, equipped_selected);

        set_active(bullets_counter_object, true);
        refresh_ammo_labels();

        if (instant_selection_icons != null)
        {
            foreach (var icon in instant_selection_icons)
            {
                if (icon != null) icon.SetActive(icon.Name == gun_name_selected);
            }
        }
    }

    private void refresh_ammo_labels()
    {
        if (bullets_in_clip_remain != null) bullets_in_clip_remain.Text = Num(bullets_in_clip);
        if (total_bullets != null) total_bullets.Text = " / " + Num(total_bullets_selected);
    }
}
