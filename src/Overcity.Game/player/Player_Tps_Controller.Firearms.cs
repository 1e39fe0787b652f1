using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// Firearms: aim and reload control, the shot, the effect pools, the gun animation events and pickups.
public partial class Player_Tps_Controller
{
    /// <summary>The people within this many metres of a person shot react to it.</summary>
    public const int alarm_radius = 30;

    /// <summary>
    /// Every frame the aim joystick is held with a gun: the aim pose, then firing while rounds remain,
    /// a reload when the clip is empty and a reserve is left, else the dry gun's state saved.
    /// </summary>
    public void selected_gun_animation(string gun_name, bool trigger)
    {
        set_anim_bool("has_gun", true);
        set_anim_bool(gun_name, trigger);
        if (bullets_in_clip > 0)
        {
            set_anim_bool("Have_Bullets", true);
            Reload(false);
            return;
        }
        set_anim_bool("Have_Bullets", false);
        if (cross_hair_script_ref != null) cross_hair_script_ref.resetpos_crosshair();
        if (total_bullets_selected > 0) Reload(true);
        else Save_ALL(gun_name, gun_prize_selected, total_bullets_selected, clip_size_selected, damage_selected, range_selected, equipped_selected);
    }

    /// <summary>Starts (true) or clears (false) the reload animation.</summary>
    public void Reload(bool check) => set_anim_bool("Reloading", check);

    /// <summary>Animation event of the firing loops: one shot.</summary>
    public void Shoot_Event() => Shoot_Now_Ray();

    /// <summary>One shot: a ray from the camera through the crosshair, up to the gun's range.</summary>
    public void Shoot_Now_Ray()
    {
        if (bullets_in_clip <= 0) return;

        Fire_Sound_Method(fire_sound_selected);
        Shoot_Muzzle(null, muzzle_effect_place_selected);
        if (crosshair_ui_anim != null) crosshair_ui_anim.Play("crosshair_animation");
        gun_aim_recoil();

        // the camera may register after this controller's creation step: look it up once it exists
        if (cam == null) cam = Camera.Main;
        if (cam != null && crosshair != null)
        {
            var origin = cam.Transform.Position;
            var direction = crosshair.Position - origin;
            // trigger volumes are never what a bullet strikes: a car's sensor ahead of its bonnet
            // stopped every shot at the car from the front in mid-air
            if (Physics.Raycast(origin, direction, out var hit, range_selected, layer_to_shoot, QueryTriggerInteraction.Ignore)) shot_hit(hit);
        }

        bullets_in_clip -= 1;
        refresh_ammo_labels();
    }

    private void shot_hit(in RaycastHit hit)
    {
        var struck = hit.Collider.GameObject;
        string tag = struck.Tag;
        bool enemy = !string.IsNullOrEmpty(must_have_enemy) && tag != null && tag.Contains(must_have_enemy, StringComparison.Ordinal);
        var kind = Surface_kind.For(hit.Collider, enemy);
        bool on_car = struck.CompareTag("AI_Cars") || struck.CompareTag("Five_Star");
        if (!on_car && (!enemy || kind != impact_kind.blood)) show_surface_impact(hit, kind);
        if (enemy)
        {
            var person_animator = struck.GetComponent<Animator>();
            if (person_animator != null) person_animator.SetBool("hit_impact", true);
            var health = struck.GetComponent<Generic_Health_System>();
            if (health != null) health.health_system_ai_ragdoll(damage_selected);
            var person = struck.GetComponent<EnemySubscribe>();
            if (person != null) person.which_action_behaviour_should_perform_next(GameObject, alarm_radius);
            if (kind == impact_kind.blood)
            {
                show_blood_impact(hit.Point);
                play_on_audio_source2(blood_impact_sound);
            }
            if (health != null && health.health <= 0) report_offence();
        }

        if (on_car)
        {
            show_surface_impact(hit, impact_kind.metal);
            var grandparent = hit.Collider.Transform.Parent?.Parent;
            var car = grandparent != null ? grandparent.GameObject.GetComponent<main_car_ai_script>() : null;
            if (car != null) car.Car_health -= damage_selected;
            play_on_audio_source2(car_collide_sound);
            if (car != null && car.Car_health <= 0f) report_offence();
        }
    }

    private static void report_offence()
    {
        var manager = AI_Manager.ai_manager_singleton;
        if (manager != null) manager.police_five_stars();
    }

    /// <summary>Sparks, dust or splinters where a shot struck something that is not a person.</summary>
    public static void show_surface_impact(in RaycastHit hit, impact_kind kind)
    {
        var impacts = Surface_impacts.surface_impacts;
        if (impacts != null) impacts.show(hit, kind);
    }

    /// <summary>A pooled blood impact at <paramref name="point"/> (also used by the eye laser).</summary>
    public void show_blood_impact(Vector3 point)
    {
        var parent = parent_object_in_which_blood_impact_spawned != null ? parent_object_in_which_blood_impact_spawned.Transform : null;
        var impact = Pool_rule.take(all_blood_impacts_spawned, blood_impact, parent);
        if (impact == null) return;
        impact.SetActive(true);
        impact.Transform.SetPositionAndRotation(point, Quaternion.Identity);
    }

    /// <summary>Shows a pooled muzzle flash at <paramref name="muzzleEffectPlace"/>; <paramref name="muzzleEffect"/> is not used.</summary>
    public void Shoot_Muzzle(GameObject muzzleEffect, GameObject muzzleEffectPlace)
    {
        var parent = parent_defined_for_taking_muzzle_flashes != null ? parent_defined_for_taking_muzzle_flashes.Transform : null;
        var flash = Pool_rule.take(all_muzzle_flash_spawned, Muzzle_Flashes1, parent);
        if (flash == null) return;
        if (muzzleEffectPlace != null)
        {
            var place = muzzleEffectPlace.Transform;
            flash.Transform.SetParent(place, true);
            flash.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        }
        flash.SetActive(true);
    }

    // ---- animation events of the gun animations

    public void ReloadSound() => Fire_Sound_Method(reload_sound_selected);

    public void reload_sound() => Fire_Sound_Method(reload_sound_selected);

    /// <summary>The reload state was left: a fresh magazine from the reserve.</summary>
    public void After_reload_bullets_added() => bullet_clips_calculation_startup(total_bullets_selected, clip_size_selected);

    public void Equip_Rifles()
    {
        set_active(Gun_Selected, true);
        set_anim_bool("Equip_Rifles", false);
    }

    public void Equip_Pistols()
    {
        set_active(Gun_Selected, true);
        set_anim_bool("Equip_Pistols", false);
    }

    public void Fire_Sound_Method(AudioClip fire_sound) => play_on_audio_source(fire_sound);

    public void Fire_Sound_Method2(AudioClip fire_sound) => play_on_audio_source2(fire_sound);

    public void Shoot_Now_Ray_AI() { }

    private void play_on_audio_source2(AudioClip clip)
    {
        if (audio_source2 != null && clip != null) audio_source2.PlayOneShot(clip);
    }

    /// <summary>
    /// A gun pickup touched: the record of that name goes in hand with its draw animation; every
    /// other gun model is hidden. The walk does not stop at a match (a later record of the same name wins).
    /// </summary>
    private void pick_up_gun(GameObject pickup, string draw_bool)
    {
        // the capsule and the trigger volume can both touch the same pickup: it is taken once
        if (!pickup.ActiveInHierarchy || guns == null) return;
        string name = pickup.Name;
        foreach (var record in guns)
        {
            if (record?.Gun == null) continue;
            if (record.Gun.Name != name)
            {
                record.Gun.SetActive(false);
                continue;
            }
            set_anim_bool(gun_name_selected, false);
            copy_record_to_selected(record);
            bullet_clips_calculation_startup(record.total_bullets, record.clip_size);
            Gun_Selected = record.Gun;
            var holder = pickup.Transform.Parent != null ? pickup.Transform.Parent.GameObject : pickup;
            holder.SetActive(false);
            play_on_audio_source2(pickup_sound_effect);
            set_anim_bool(draw_bool, true);
            hud_notice.gun_picked_up(name);
        }
    }
}
