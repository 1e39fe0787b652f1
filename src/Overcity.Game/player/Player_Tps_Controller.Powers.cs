using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

// Super powers: flight, the speed mode's slow world and shove, the car kick, the transformation,
// the thrown ball, the eye laser and the energy hits the beams and projectiles report.
public partial class Player_Tps_Controller
{
    /// <summary>The speed mode's shove reaches this far around the spine.</summary>
    public const float flash_reach = 1.5f;

    /// <summary>The kick finds a car this close to the right foot.</summary>
    public const float kick_reach = 0.3f;

    /// <summary>The speed mode's overlap, every frame it runs: kept, so the mode makes no garbage.</summary>
    [NonSerialized] private readonly List<Collider> flash_overlap = new(32);

    // ---- flight

    public void fly_click()
    {
        if (tutorial_on && is_active(fly_btn_guide))
        {
            fly_btn_guide.SetActive(false);
            set_active(move_joystick_guide, true);
        }
        if (fly_audio != null) fly_audio.Enabled = true;
        set_anim_bool("Fly", true);
        if (rb != null) rb.UseGravity = false;
        isflying = true;
        set_active(flyon_btn, false);
        set_active(flyoff_btn, true);
        set_active(jet_pack, true);
        set_fly_particles(true);
    }

    public void fly_off()
    {
        if (fly_audio != null) fly_audio.Enabled = false;
        set_anim_bool("Fly", false);
        if (rb != null) rb.UseGravity = true;
        isflying = false;
        set_active(flyon_btn, true);
        set_active(jet_pack, false);
        set_active(flyoff_btn, false);
        set_fly_particles(false);
    }

    // ---- speed mode

    /// <summary>Every speed-mode frame: the world at a quarter speed, and the first car or prop in reach shoved aside.</summary>
    public void flash_affect()
    {
        Time.TimeScale = 0.25f;
        Time.FixedDeltaTime = 0.02f * Time.TimeScale;
        var centre = spine != null ? spine.Position : Transform.Position;
        Physics.OverlapSphere(centre, flash_reach, flash_overlap);
        for (int i = 0; i < flash_overlap.Count; i++)
        {
            var struck = flash_overlap[i];
            if (struck.GameObject.CompareTag("AI_Cars"))
            {
                var body = body_root(struck).GetComponent<Rigidbody>();
                if (body == null) return;
                body.AddForce(shove_direction(struck.Transform, 0.2f) * 50f, ForceMode.Impulse);
                play_on_audio_source(right_kick_hit_audio);
                return;
            }
            if (struck.GameObject.CompareTag("props"))
            {
                knock_prop_loose(struck.Transform);
                return;
            }
        }
    }

    /// <summary>From the player toward the thing struck, lifted by <paramref name="lift"/>.</summary>
    private Vector3 shove_direction(Transform struck, float lift) =>
        Vec3.SafeNormalize(struck.Position - Transform.Position) + new Vector3(0f, lift, 0f);

    /// <summary>The prop leaves its group and becomes a free body with a small impulse away from the player.</summary>
    private void knock_prop_loose(Transform prop)
    {
        var direction = shove_direction(prop, 0.2f);
        prop.SetParent(null, true);
        var body = prop.GameObject.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.AddForce(direction * 0.5f, ForceMode.Impulse);
        }
        play_on_audio_source(right_kick_hit_audio);
    }

    // ---- the car kick

    /// <summary>The kick button: face the car last touched and kick.</summary>
    public void super_kick()
    {
        if (trigger_object_hitting_car != null)
        {
            var at = trigger_object_hitting_car.Position;
            at.Y = Transform.Position.Y;
            if ((at - Transform.Position).LengthSquared() > 1e-6f) Transform.LookAt(at);
        }
        if (m_Animator != null) m_Animator.Play("SuperKick");
    }

    /// <summary>The kick lands: the first car at the foot flies and is left at 10 health; the button goes either way.</summary>
    public void Super_Kick_Event()
    {
        if (Right_foot != null)
        {
            hit_front_hurt_boxes = Physics.OverlapSphere(Right_foot.Position, kick_reach);
            foreach (var struck in hit_front_hurt_boxes)
            {
                if (!struck.GameObject.CompareTag("AI_Cars")) continue;
                var root = body_root(struck);
                var body = root.GetComponent<Rigidbody>();
                if (body != null) body.AddForce(shove_direction(struck.Transform, 0.1f) * 60f, ForceMode.VelocityChange);
                var car = root.GetComponent<main_car_ai_script>();
                if (car != null) car.Car_health = 10f;
                play_on_audio_source(right_kick_hit_audio);
                break;
            }
        }
        set_active(kick_btn, false);
    }

    // ---- the transformation

    public void Vemo_transform_saiyan()
    {
        camera_far();
        if (m_Animator != null) m_Animator.Play("powerup");
        Active_Super_Vemo = true;
        Save_Playerpref.Save_string("transformation_pointer", "false");
        Invoke(nameof(off_things), 0.5f);
    }

    /// <summary>Half a second into the transformation: the aura shows and the hair changes.</summary>
    public void off_things()
    {
        set_active(transform_vemo_particles, true);
        set_active(hair_saiyan, true);
        set_active(hair_norm, false);
    }

    // ---- special attacks

    /// <summary>The thrown ball leaves the right hand with the player's facing; its mover does the rest.</summary>
    public void Throw_D_ball1()
    {
        var ball = Pool_rule.take(special_attack_1_list, special_attack_1, Right_hand);
        if (ball == null) return;
        ball.SetActive(true);
        var from = Right_hand != null ? Right_hand.Position : Transform.Position;
        ball.Transform.SetPositionAndRotation(from, Transform.Rotation);
    }

    public void Attack2_fire_laser()
    {
        sp_attack_cont = true;
        // the release switched the hum off; each firing switches it back on
        if (laser_audio != null) laser_audio.Enabled = true;
    }

    public void Attack_2_end()
    {
        sp_attack_cont = false;
        set_anim_bool("Sp_Attack_2", false);
    }

    public void ActivateEffect() { }

    public void ActivateAdditionalEffect() { }

    /// <summary>One frame of the eye laser: two lines to the crosshair, and what the camera ray meets burns.</summary>
    public void Laser_Ray()
    {
        if (crosshair == null) return;
        var aim = crosshair.Position;
        draw_eye_line(render_laser_eye1, eye1_pos, aim);
        draw_eye_line(render_laser_eye2, eye2_pos, aim);
        if (crosshair_ui_anim != null) crosshair_ui_anim.Play("crosshair_animation");

        if (cam == null) cam = Camera.Main;
        if (cam == null) return;
        var origin = cam.Transform.Position;
        if (!Physics.Raycast(origin, aim - origin, out var hit, float.PositiveInfinity, layer_to_shoot)) return;

        var struck = hit.Collider.GameObject;
        string tag = struck.Tag;
        if (!string.IsNullOrEmpty(must_have_enemy) && tag != null && tag.Contains(must_have_enemy, StringComparison.Ordinal))
        {
            var person_animator = struck.GetComponent<Animator>();
            if (person_animator != null) person_animator.SetBool("hit_impact", true);
            var health = struck.GetComponent<Generic_Health_System>();
            bool alive = health != null && health.health > 0;
            if (health != null) health.health_system_ai_ragdoll(10);
            alarm(struck);
            show_blood_impact(hit.Point);
            if (blood_impact != null)
            {
                // the extra burst is not pooled: it removes itself once played
                var extra = Instantiate(blood_impact, hit.Point, Quaternion.Identity);
                extra.SetActive(true);
                Destroy(extra, 1f);
            }
            play_on_audio_source2(blood_impact_sound);
            if (health != null)
            {
                count_kill(alive, health);
                if (health.health <= 0) report_offence();
            }
        }

        if (struck.CompareTag("AI_Cars") || struck.CompareTag("Five_Star"))
        {
            if (car_collide_particle != null) Instantiate(car_collide_particle, hit.Point, Quaternion.Identity);
            var grandparent = hit.Collider.Transform.Parent?.Parent;
            var car = grandparent != null ? grandparent.GameObject.GetComponent<main_car_ai_script>() : null;
            if (car != null) car.Car_health -= 5f;
            play_on_audio_source2(car_collide_sound);
            if (car != null && car.Car_health <= 0f) report_offence();
        }
    }

    private static void draw_eye_line(GameObject line_object, Transform eye, Vector3 aim)
    {
        if (line_object == null || eye == null) return;
        var line = line_object.GetComponent<LineRenderer>();
        if (line == null) return;
        if (line.PositionCount != 2) line.PositionCount = 2;
        line.SetPosition(0, eye.Position);
        line.SetPosition(1, aim);
    }

    // ---- energy hits

    /// <summary>
    /// What a beam or projectile struck: a car is flung (no damage), a person is flung, hurt and
    /// alarms the street, a prop is knocked loose.
    /// </summary>
    public void siren_head_attack(RaycastHit hit)
    {
        var struck = hit.Transform;
        if (struck == null) return;
        var go = struck.GameObject;
        string tag = go.Tag ?? "";
        if (tag == "AI_Cars")
        {
            var car = body_root(hit.Collider).Transform;
            var body = car.GameObject.GetComponent<Rigidbody>();
            if (body == null) return;
            var direction = shove_direction(struck, 0.25f);
            // the whole car is tipped (not the panel that was hit), before the shove: see the first punch
            tip_nearly_level(car, GameRandom.Range(20f, 80f));
            body.AddForce(direction * 500f, ForceMode.Impulse);
            play_on_audio_source(right_kick_hit_audio);
        }
        else if (tag.Contains(must_have_enemy, StringComparison.Ordinal))
        {
            var body = go.GetComponent<Rigidbody>();
            if (body == null) return;
            body.AddForce(shove_direction(struck, 0.6f) * 300f, ForceMode.Impulse);
            play_on_audio_source(right_kick_hit_audio);
            var e = struck.EulerAngles;
            struck.EulerAngles = new Vector3(GameRandom.Range(0f, 60f), e.Y, e.Z);
            var animator = go.GetComponent<Animator>();
            if (animator != null) animator.SetBool("hit_impact", true);
            var health = go.GetComponent<Generic_Health_System>();
            if (health != null)
            {
                bool alive = health.health > 0;
                health.health_system_ai_ragdoll(100);
                count_kill(alive, health);
            }
            alarm(go);
        }
        else if (tag == "props")
        {
            knock_prop_loose(struck);
        }
    }
}
