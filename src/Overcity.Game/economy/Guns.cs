/*
 * Keeps one gun's model, numbers, upgrade settings and shop widgets together as plain data without
 * methods. Nothing here checks a value, so a limit holds only if the code that changes the number
 * compares it first.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>One gun of the arsenal as configured on the player; the starred values change in play.</summary>
[Serializable]
public class Guns
{
    public GameObject Gun;
    /// <summary>
    /// This price, total_bullets, clip_size, damage, gun_Range and equipped_gun_bool have
    /// counterparts in serialized_objects, so a new value that must outlast a session needs a
    /// member there too, and its count of six raised.
    /// </summary>
    public int gun_prize;
    public int total_bullets;
    public int clip_size;
    public int damage;
    public int gun_Range;
    public int how_much_bullets_add;
    public int how_much_damage_add;
    public int how_much_clipsize_add;
    public int how_much_range_add;
    public int max_damage_reach;
    public int max_clipsize_reach;
    public int max_gunrange_reach;
    public int bullets_gain_cost;
    public int damage_gain_cost;
    public int clipsize_gain_cost;
    public int range_gain_cost;
    /// <summary>
    /// Whole numbers, so the three offsets cannot hold a fraction such as 2.5.
    /// </summary>
    public int offsetX_for_spine;
    public int offsetY_for_spine;
    public int offsetZ_for_spine;
    public AudioClip fire_sound;
    public AudioClip reload_sound;
    public GameObject muzzleEffectPlace;
    public GameObject muzzle_Effect;
    public UIText gun_price_text;
    public UIText gun_damage_text_store;
    public UIText gun_max_damage_text_store;
    public UIText damage_increment_cost_text_store;
    public UIButton damage_increment_btn;
    public UIText gun_clipsize_text_store;
    public UIText gun_max_clipsize_text_store;
    public UIText clipsize_increment_cost_text_store;
    public UIButton clipsize_increment_btn;
    public UIText gun_bullets_text_store;
    public UIText bullets_increment_cost_text_store;
    public UIButton bullets_increment_btn;
    public UIText gun_range_text_store;
    public UIText gun_max_range_text_store;
    public UIText range_increment_cost_text_store;
    public UIButton range_increment_btn;
    public UIButton buy_btn;
    public GameObject Eqp_btn;
    /// <summary>
    /// False unless set; its counterpart equipped_or_not is described as the owned flag.
    /// </summary>
    public bool equipped_gun_bool;
}
