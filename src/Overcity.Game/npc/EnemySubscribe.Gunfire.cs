using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// Gunfire: whether to fire, reload or give up the gun each chase frame, one hit-scan shot per
// animation event, and the ammunition it costs.
public partial class EnemySubscribe
{
    /// <summary>Sideways spread of one shot, in metres added to the unnormalised aim (world x).</summary>
    public const float shot_spread = 0.09f;

    /// <summary>What a bullet takes off a car's health, whatever the gun.</summary>
    public const float car_damage_per_shot = 5f;

    /// <summary>
    /// A gunshot on the person's voice is this much louder than its footsteps and shouts: the voice
    /// falls off from a metre away, and a shot from where officers stand (some metres off) must still
    /// ring out over the street.
    /// </summary>
    public const float gunshot_loudness = 4f;

    /// <summary>Seconds from a reload frame to its refill.</summary>
    public const float refill_delay = 2f;

    // the spine bone of the last target looked up; a target keeps its bones, so one lookup per target
    [NonSerialized] private Transform spine_of;
    [NonSerialized] private Transform spine_cached;

    /// <summary>
    /// Where shots at <paramref name="t"/> go: the spine bone of its animator. A car or anything
    /// without a humanoid gets a point a metre above its origin, its body's middle.
    /// </summary>
    public Vector3 aim_point_of(Transform t)
    {
        if (t != spine_of)
        {
            spine_of = t;
            var anim = t != null ? t.GameObject.GetComponent<Animator>() : null;
            spine_cached = anim != null ? anim.GetBoneTransform(HumanBodyBones.Spine) : null;
        }
        if (spine_cached != null) return spine_cached.Position;
        return t.Position + Vector3.UnitY;
    }

    private Vector3 own_spine_position => enemy_spine != null ? enemy_spine.Position : Transform.Position + Vector3.UnitY;

    private bool target_is_a_car
    {
        get
        {
            var root = target.Root.GameObject;
            return root.CompareTag("AI_Cars") || root.CompareTag("Five_Star");
        }
    }

    private void set_gun_bools(bool gun, bool reloading, bool bullets)
    {
        if (m_Animator == null) return;
        if (!string.IsNullOrEmpty(which_gun_animation_will_run)) m_Animator.SetBool(which_gun_animation_will_run, gun);
        m_Animator.SetBool("Reloading", reloading);
        m_Animator.SetBool("Have_Bullets", bullets);
    }

    /// <summary>Every chase frame of a person who shoots: fire, reload, or give up the gun for good.</summary>
    public void Shooting_AI_overall()
    {
        if (target == null || agent == null) return;
        // only "greater" stops: a remaining distance equal to the range still fires
        if (agent.RemainingDistance > distance_to_shoot)
        {
            set_gun_bools(false, false, false);
            return;
        }

        var from = own_spine_position;
        bool hit = Physics.Raycast(from, aim_point_of(target) - from, out var ray_hit, float.PositiveInfinity, shoot_layer);
        bool car = target_is_a_car;
        // a person in a car is fired at even through a blocked line; on foot the line must reach the player
        if (!car && !(hit && ray_hit.Collider.GameObject.CompareTag("Player")))
        {
            agent.StoppingDistance = 1f;
            if (m_Animator != null)
            {
                m_Animator.SetBool("Have_Bullets", false);
                m_Animator.SetBool("Reloading", false);
            }
            return;
        }

        agent.StoppingDistance = default_stoppingdistance;
        if (selected_local_bullets >= 1)
        {
            reload_once = false;
            get_target_for_bullets_to_go_towards = target;
            ai_shoot_eventcall_once = false;
            set_gun_bools(true, false, true);
            target_rotation_axis();
        }
        else if (selected_max_reload >= 1)
        {
            set_gun_bools(true, true, false);
            Invoke(nameof(Refill_Bullets), refill_delay);
        }
        else
        {
            Change_behaviour_AI_from_shooting_Imediate();
            // bare-handed from now on, also after the pool wakes this person again
            can_shoot_short_guns = false;
            can_shoot_big_guns = false;
        }
    }

    /// <summary>Faces the target, pitch included.</summary>
    public void target_rotation_axis()
    {
        if (target != null) Transform.LookAt(target.Position);
    }

    /// <summary>Animation event of the shooting animation: one shot.</summary>
    public void Shoot_Event()
    {
        if (target == null) return;
        rotation_random_shoot = new Vector3(GameRandom.Range(-shot_spread, shot_spread), 0f, 0f);
        var from = own_spine_position;
        var direction = aim_point_of(target) - from + rotation_random_shoot;
        Combat_counters.npcShots++;
        if (Physics.Raycast(from, direction, out var hit, float.PositiveInfinity, shoot_layer)) shot_landed(hit);

        selected_local_bullets -= 1;
        if (selected_local_bullets <= 0 && !reload_once)
        {
            // a reload is spent when a clip empties, not when it is refilled
            selected_max_reload -= 1;
            reload_once = true;
        }
        if (audio_source != null && selected_gun_shoot_sound != null) audio_source.PlayOneShot(selected_gun_shoot_sound, gunshot_loudness);
        Shoot(selected_gun_muzzleeffect, selected_gun_muzzle_effect_place);
    }

    private void shot_landed(in RaycastHit hit)
    {
        var struck = hit.Collider.GameObject;
        var player = Player_Tps_Controller.tps_controller;
        if (struck.CompareTag("Player"))
        {
            var player_anim = hit.Collider.Transform.Root.GameObject.GetComponent<Animator>();
            if (player_anim != null) player_anim.SetBool("player_hit_impact", true);
            hurt_player(player, hit.Point);
        }
        else if (struck.CompareTag("near_player"))
        {
            one_shot(nearby_soundeffect);
        }
        else if (struck.CompareTag("car_sit_trigger"))
        {
            hurt_player(player, hit.Point);
        }
        else if (struck.CompareTag("AI_Cars") || struck.CompareTag("Five_Star"))
        {
            if (car_blood_impact != null) Instantiate(car_blood_impact, hit.Point, Quaternion.Identity);
            var car = hit.Collider.Transform.Root.GameObject.GetComponent<main_car_ai_script>();
            if (car != null) car.Car_health -= car_damage_per_shot;
            one_shot(blood_impact_sound);
        }
    }

    private void hurt_player(Player_Tps_Controller player, Vector3 point)
    {
        if (player == null) return;
        blood_splash(player, point);
        player.Fire_Sound_Method2(blood_impact_sound);
        player.player_health_functionality(selected_gun_damage);
        Combat_counters.npcHitsOnPlayer++;
    }

    /// <summary>A blood splash from the player's pool; when every one is busy the pool grows by a copy of this person's own.</summary>
    private void blood_splash(Player_Tps_Controller player, Vector3 point)
    {
        var parent = player.parent_object_in_which_blood_impact_spawned != null ? player.parent_object_in_which_blood_impact_spawned.Transform : null;
        var splash = Pool_rule.take(player.all_blood_impacts_spawned, blood_impact, parent);
        if (splash == null) return;
        splash.SetActive(true);
        splash.Transform.SetPositionAndRotation(point, Quaternion.Identity);
    }

    /// <summary>The gun's own muzzle effect (with its tracer) and one of the player's pooled flashes, both at the muzzle.</summary>
    public void Shoot(GameObject muzzleEffect, GameObject muzzleEffectPlace)
    {
        var player = Player_Tps_Controller.tps_controller;
        if (player == null || muzzleEffectPlace == null) return;
        player.show_npc_muzzle_effect(muzzleEffect, muzzleEffectPlace);
        player.Shoot_Muzzle(muzzleEffect, muzzleEffectPlace);
    }

    /// <summary>Timed call after a reload frame. Pending calls from earlier reload frames refill again while the person fires.</summary>
    public void Refill_Bullets()
    {
        if (ai_shoot_eventcall_once) return;
        selected_local_bullets = selected_local_bullets_remain_default;
        ai_shoot_eventcall_once = true;
    }

    public void ReloadSound() => one_shot(selected_reload_sound);

    public void Sound_Method(AudioClip fire) => one_shot(fire);
}
