/*
 * Builds the player's fighting and power effects in code and stores them in the controller's
 * fields, which are the link between this setup and the play that follows. Equip is the entry
 * point and runs one builder per power; the builders share small helpers that make child objects,
 * plain meshes, glows and bursts. The jet pack, limb glows, aura, beams and eye laser are made
 * once and left inactive, so they can be switched on without being built again. The class itself
 * holds constants only.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// Everything the fists and powers need on the player: the sounds of blows, the blood burst, the
/// fly, kick, transformation, ball and laser buttons, the jet pack and the hand and foot glows,
/// the aura and the two hair objects, the thrown-ball template and its pool, the two hand beams,
/// the eye laser, and the speed mode's sound and streaks.
/// </summary>
public static class PlayerPowers
{
    /// <summary>Balls made at start; more are made when all are in flight.</summary>
    public const int ball_pool_size = 3;

    /// <summary>
    /// Fly and Land share the one fly key. That works because they are meant to be shown in turn,
    /// and a hidden button does not answer its key.
    /// </summary>
    public const string fly_key = "G", kick_key = "Q", transform_key = "T";
    public const string ball_hint = "RMB", laser_hint = "Z";

    /// <summary>
    /// A layer index, assigned to GameObject.Layer as it stands. Used in a mask it would have to be
    /// shifted first: 1 &lt;&lt; 2 is 4.
    /// </summary>
    private const int ignore_raycast_layer = 2;

    /// <summary>
    /// The controller must already have its hand transforms and layer_to_shoot: Beams hangs its
    /// objects on the hands, and Ball copies the mask by value, so a later change to it does not
    /// reach the ball template. A null hud skips only the buttons and streaks; the powers are still
    /// built.
    /// </summary>
    public static void Equip(GameObject player, Player_Tps_Controller c, PlayerHud hud)
    {
        Sounds(c);
        // the first left punch reaches cars as well as people
        c.layer_enemy_car = LayerMask.GetMask("Enemy") | (1 << Game_layers.Cars);
        c.melee_blood = Blood(player);
        Flight(player, c);
        Transformation(player, c);
        Ball(c);
        Beams(c);
        EyeLaser(player, c);
        if (hud != null) Buttons(c, hud);
    }

    /// <summary>
    /// Each limb asks for its own Swing index, 0 to 3, while the hits use index 0 for left and 1
    /// for right within Punch and Kick.
    /// </summary>
    private static void Sounds(Player_Tps_Controller c)
    {
        c.left_punch_idle_audio = ClipSynth.Get(SynthSound.Swing, 0);
        c.right_punch_idle_audio = ClipSynth.Get(SynthSound.Swing, 1);
        c.left_kick_idle_audio = ClipSynth.Get(SynthSound.Swing, 2);
        c.right_kick_idle_audio = ClipSynth.Get(SynthSound.Swing, 3);
        c.left_punch_hit_audio = ClipSynth.Get(SynthSound.Punch, 0);
        c.right_punch_hit_audio = ClipSynth.Get(SynthSound.Punch, 1);
        c.left_kick_hit_audio = ClipSynth.Get(SynthSound.Kick, 0);
        c.right_kick_hit_audio = ClipSynth.Get(SynthSound.Kick, 1);
        c.Slowmotion_soundeffect = ClipSynth.Get(SynthSound.Whoosh, 1);
    }

    /// <summary>
    /// Looks the bone up by its name in the default avatar and falls back to the player's root, so
    /// callers get a transform even on a rig without that bone. Their local offsets then count from
    /// the root: an eye meant to sit 0.12 above the head bone would sit 0.12 above the player's
    /// origin.
    /// </summary>
    private static Transform Bone(GameObject player, HumanBodyBones bone) =>
        player.Transform.FindDeep(Avatar.Default.BoneName(bone)) ?? player.Transform;

    private static GameObject Child(GameObject parent, string name) => parent.CreateChild(name);

    private static GameObject Child(Transform parent, string name) => parent.GameObject.CreateChild(name);

    private static ParticleSystem Blood(GameObject player)
    {
        var go = Child(player, "melee_blood");
        go.Layer = ignore_raycast_layer;
        var p = go.AddComponent<ParticleSystem>();
        p.SetSingleBurst(45, 0.2f);
        // The object stays active, so without this the burst would go off as soon as the player
        // appears; it has to be played for each blow.
        p.PlayOnAwake = false;
        p.StartLifetime = 0.7f;
        p.StartSpeed = 3f;
        p.StartSize = 0.15f;
        p.Shape = ParticleSystemShape.Sphere;
        p.ShapeRadius = 0.08f;
        p.GravityModifier = 1f;
        p.StartColor = new Color(0.75f, 0.02f, 0.04f);
        p.ColorOverLifetime = true;
        p.EndColor = new Color(0.35f, 0f, 0.02f, 0f);
        // World space leaves the drops where the blow landed instead of dragging them along with
        // the player.
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        // One burst of 45 fits under this cap with 15 to spare.
        p.MaxParticles = 60;
        return p;
    }

    /// <summary>A looping glow of additive particles; <paramref name="speed"/> along the object's forward.</summary>
    private static ParticleSystem Glow(GameObject go, Color color, float size, float speed, float rate, float lifetime = 0.35f)
    {
        // Sets every value a plain cone glow needs. Callers wanting another shape, radius or angle
        // change the returned system afterwards, as the aura, ball and beam do; values set before
        // this call would belong to no system.
        var p = go.AddComponent<ParticleSystem>();
        p.Loop = true;
        p.EmissionRate = rate;
        p.StartLifetime = lifetime;
        p.StartSpeed = speed;
        p.StartSize = size;
        p.ShapeAngle = 12f;
        p.ShapeRadius = 0.04f;
        p.StartColor = color;
        p.ColorOverLifetime = true;
        // Fades to the same colour at zero alpha, so particles thin out instead of popping off at
        // the end of their life.
        p.EndColor = color.WithAlpha(0f);
        p.EndSizeMultiplier = 0.3f;
        p.Additive = true;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Rate times lifetime gives the number alive at once. The densest caller, the hand beam,
        // needs 120 × 0.6 = 72, so this cap cuts none of the present glows short; check it again
        // when raising a rate or lifetime.
        p.MaxParticles = 200;
        return p;
    }

    /// <summary>
    /// Leaving out euler gives zero angles, so the mesh keeps its parent's orientation. The
    /// renderer is returned so that a caller can reach the new object through it, as the fallback
    /// hair does.
    /// </summary>
    private static MeshRenderer Shape(GameObject parent, string name, Mesh mesh, Material material, Vector3 local, Vector3 scale, Vector3 euler = default)
    {
        var go = Child(parent, name);
        go.Layer = ignore_raycast_layer;
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = scale;
        go.Transform.LocalRotation = Quat.Euler(euler);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        return r;
    }

    // ---- flight and the speed mode

    private static void Flight(GameObject player, Player_Tps_Controller c)
    {
        var fly = Child(player, "fly_audio");
        c.fly_audio = fly.AddComponent<AudioSource>();
        c.fly_audio.Clip = ClipSynth.Get(SynthSound.WindLoop, 1);
        c.fly_audio.Loop = true;
        c.fly_audio.Volume = 0.6f;
        // Here the component is switched off, not its object, so the wind loop is silent until the
        // AudioSource itself is enabled.
        c.fly_audio.Enabled = false;

        // jet pack on the back, with two flames pointing down
        var chest = Bone(player, HumanBodyBones.Chest);
        var pack = Child(chest, "jet_pack");
        pack.Transform.LocalPosition = new Vector3(0f, -0.05f, -0.2f);
        var metal = new Material("jet_pack", new Color(0.55f, 0.57f, 0.62f));
        var dark = new Material("jet_pack_nozzle", new Color(0.15f, 0.15f, 0.18f));
        Shape(pack, "tank_left", Mesh.Capsule, metal, new Vector3(-0.09f, 0f, 0f), new Vector3(0.12f, 0.2f, 0.12f));
        Shape(pack, "tank_right", Mesh.Capsule, metal, new Vector3(0.09f, 0f, 0f), new Vector3(0.12f, 0.2f, 0.12f));
        Shape(pack, "nozzle_left", Mesh.Cylinder, dark, new Vector3(-0.09f, -0.22f, 0f), new Vector3(0.08f, 0.05f, 0.08f));
        Shape(pack, "nozzle_right", Mesh.Cylinder, dark, new Vector3(0.09f, -0.22f, 0f), new Vector3(0.08f, 0.05f, 0.08f));
        // The x values match the tanks and nozzles above, so moving one means moving all three;
        // each flame starts at -0.26, just below its nozzle at -0.22.
        foreach (var (name, x) in new[] { ("flame_left", -0.09f), ("flame_right", 0.09f) })
        {
            var flame = Child(pack, name);
            flame.Transform.LocalPosition = new Vector3(x, -0.26f, 0f);
            // Glow emits along forward, and a pitch of 90 degrees turns forward to the pack's
            // down. At speed 4 for 0.25 s a flame reaches about 1 m.
            flame.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
            Glow(flame, new Color(1f, 0.6f, 0.15f), 0.16f, 4f, 60f, 0.25f);
        }
        // Switching off the parent hides tanks, nozzles and flames together, so the controller
        // needs only this one reference.
        pack.SetActive(false);
        c.jet_pack = pack;

        // blue glows on hands and feet: flight and the speed mode
        var glow = new Color(0.35f, 0.75f, 1f);
        c.fly_particle_lefthand = LimbGlow(player, HumanBodyBones.LeftHand, "fly_particle_lefthand", glow);
        c.fly_particle_righthand = LimbGlow(player, HumanBodyBones.RightHand, "fly_particle_righthand", glow);
        c.fly_particle_leftfoot = LimbGlow(player, HumanBodyBones.LeftFoot, "fly_particle_leftfoot", glow);
        c.fly_particle_rightfoot = LimbGlow(player, HumanBodyBones.RightFoot, "fly_particle_rightfoot", glow);
    }

    /// <summary>
    /// The glow hangs on the bone and so follows the limb through its animation, while its
    /// world-space particles stay behind as a trail.
    /// </summary>
    private static GameObject LimbGlow(GameObject player, HumanBodyBones bone, string name, Color color)
    {
        var go = Child(Bone(player, bone), name);
        go.Layer = ignore_raycast_layer;
        Glow(go, color, 0.14f, 0.6f, 45f, 0.5f);
        go.SetActive(false);
        return go;
    }

    // ---- the transformation

    private static void Transformation(GameObject player, Player_Tps_Controller c)
    {
        var head = Bone(player, HumanBodyBones.Head);
        // Prefers the hair the rig already has. When there is none, the box made below takes its
        // place, so hair_norm is set either way and can be swapped against hair_saiyan.
        c.hair_norm = head.FindDeep("Hair" + HumanoidRig.VisualSuffix)?.GameObject;
        if (c.hair_norm == null)
        {
            var cap = new Material("hair_norm", new Color(0.08f, 0.06f, 0.05f));
            c.hair_norm = Shape(head.GameObject, "hair_norm", Mesh.Box, cap, new Vector3(0f, 0.19f, -0.01f), new Vector3(0.21f, 0.07f, 0.22f)).GameObject;
        }

        // golden spikes standing up and back
        var hair = Child(head, "hair_saiyan");
        hair.Layer = ignore_raycast_layer;
        hair.Transform.LocalPosition = new Vector3(0f, 0.17f, -0.01f);
        var gold = new Material("hair_saiyan", new Color(1f, 0.85f, 0.2f)) { Emission = new Color(0.55f, 0.42f, 0.05f) };
        Shape(hair, "cap", Mesh.Sphere, gold, new Vector3(0f, 0.02f, 0f), new Vector3(0.24f, 0.12f, 0.25f));
        // Each entry is a local position and Euler angles. The side spikes come in pairs with x
        // and roll negated, and the pitch grows from -10 in front to -70 at the back, which lays
        // the rear spikes down backwards.
        var spikes = new[]
        {
            (new Vector3(0f, 0.1f, 0.02f), new Vector3(-10f, 0f, 0f)),
            (new Vector3(-0.07f, 0.08f, 0f), new Vector3(-15f, 0f, 25f)),
            (new Vector3(0.07f, 0.08f, 0f), new Vector3(-15f, 0f, -25f)),
            (new Vector3(-0.04f, 0.07f, -0.07f), new Vector3(-45f, 0f, 15f)),
            (new Vector3(0.04f, 0.07f, -0.07f), new Vector3(-45f, 0f, -15f)),
            (new Vector3(0f, 0.05f, -0.1f), new Vector3(-70f, 0f, 0f)),
        };
        for (int i = 0; i < spikes.Length; i++)
            Shape(hair, "spike_" + i, Mesh.Cone, gold, spikes[i].Item1, new Vector3(0.07f, 0.16f, 0.07f), spikes[i].Item2);
        // Starts hidden while hair_norm stays visible; the two are alternatives on the same head.
        hair.SetActive(false);
        c.hair_saiyan = hair;

        // the aura: golden flames rising round the whole body
        var aura = Child(player, "transform_vemo_particles");
        aura.Layer = ignore_raycast_layer;
        aura.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        // Turns forward to up, the opposite of the jet flames. Speed 2.2 over 0.7 s lifts the
        // particles about 1.5 m, roughly body height.
        aura.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
        var flames = Glow(aura, new Color(1f, 0.8f, 0.2f, 0.8f), 0.35f, 2.2f, 90f, 0.7f);
        // These lines must come after Glow, which has just set the narrow radius 0.04 and angle
        // 12; the wider radius puts the flames round the body instead of in its middle.
        flames.Shape = ParticleSystemShape.Cone;
        flames.ShapeRadius = 0.45f;
        flames.ShapeAngle = 8f;
        var light = aura.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.8f, 0.3f);
        light.Intensity = 1.5f;
        light.Range = 4f;
        aura.SetActive(false);
        c.transform_vemo_particles = aura;
    }

    // ---- the thrown ball

    private static void Ball(Player_Tps_Controller c)
    {
        var ball = GameObject.CreateTemplate("special_attack_1");
        ball.Layer = ignore_raycast_layer;
        // The visible sphere is an object of its own, so that it can be switched off apart from
        // the trail and light, which sit on the ball itself.
        var core = GameObject.CreateTemplate("ball_core");
        core.Layer = ignore_raycast_layer;
        core.Transform.SetParent(ball.Transform, false);
        core.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        var r = core.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.CastShadows = false;
        r.Material = new Material("energy_ball", new Color(0.35f, 0.75f, 1f)) { Unlit = true, Emission = new Color(0.2f, 0.55f, 1f) };
        var trail = Glow(ball, new Color(0.3f, 0.7f, 1f), 0.45f, 0.3f, 90f, 0.45f);
        trail.Shape = ParticleSystemShape.Sphere;
        trail.ShapeRadius = 0.15f;
        var light = ball.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.5f, 0.8f, 1f);
        light.Intensity = 2f;
        light.Range = 6f;
        var mover = ball.AddComponent<Projectile_Mover>();
        mover.Speed = 40f;
        mover.MinSpeed = 20f;
        mover.Dampeen = 0.4f;
        mover.Distance = 60f;
        // the waypoint node triggers are no target
        mover.CollidesWith = c.layer_to_shoot & ~((1 << Game_layers.PedestrianNode) | (1 << Game_layers.ForwardLane) | (1 << Game_layers.BackwardLane));
        // The burst is a template too, made once here and referred to by the ball template.
        mover.EffectsOnHit = new[] { Burst("ball_hit", new Color(0.45f, 0.85f, 1f), 40, 7f) };
        // Only the core is listed, so a hit hides the sphere without naming the ball object that
        // carries the trail and light.
        mover.DeactivatedObjectsOnHit = new[] { core };
        ball.AddComponent<effect_switch_off>().life_time = 2.5f;
        ball.SetActive(false);
        c.special_attack_1 = ball;
        // Only the template is made here; the controller is given the count and the template to
        // fill its pool from.
        c.special_attack_particle_count = ball_pool_size;
    }

    /// <summary>A one-shot flash of sparks that removes itself.</summary>
    private static GameObject Burst(string name, Color color, int count, float speed)
    {
        var burst = GameObject.CreateTemplate(name);
        burst.Layer = ignore_raycast_layer;
        var p = burst.AddComponent<ParticleSystem>();
        p.SetSingleBurst(count, 0.3f);
        p.StartLifetime = 0.5f;
        p.StartSpeed = speed;
        p.StartSize = 0.25f;
        p.Shape = ParticleSystemShape.Sphere;
        p.ShapeRadius = 0.2f;
        p.StartColor = color;
        p.ColorOverLifetime = true;
        p.EndColor = color.WithAlpha(0f);
        p.Additive = true;
        // Leaves eight above the burst, so the whole count fits: 40 sparks get a cap of 48.
        p.MaxParticles = count + 8;
        // Destroys the object once its particles have ended, so each hit needs its own copy and
        // nobody has to clear it away.
        p.StopAction = ParticleSystemStopAction.Destroy;
        return burst;
    }

    // ---- beams from the hands

    private static void Beams(Player_Tps_Controller c)
    {
        // Both beams refer to this one template; their difference in hue is passed separately,
        // through each probe.
        var hit = Burst("beam_hit", new Color(1f, 0.9f, 0.5f), 24, 4f);
        // the second beam is the same effect turned blue by its hue
        c.attack1_particle = Beam(c.Right_hand, "attack1_particle", new Color(1f, 0.85f, 0.2f), -1f, hit);
        c.attack1_particle2 = Beam(c.Left_hand, "attack1_particle2", new Color(1f, 0.85f, 0.2f), 0.55f, hit);
    }

    /// <summary>
    /// Joins three parts on one object: the particle stream, the line and the probe that looks for
    /// what the beam hits. The hand must not be null, since the beam is made as its child.
    /// </summary>
    private static GameObject Beam(Transform hand, string name, Color color, float hue, GameObject hit)
    {
        var go = Child(hand, name);
        go.Layer = ignore_raycast_layer;
        // Has to come before the colour is used, because the stream and both line ends take it
        // from here. For the left hand, hue 0.55 is 198 degrees on the colour circle, a light
        // blue.
        if (Effect_recolour.wants_recolour(hue)) color = color.WithHue(hue);
        var stream = Glow(go, color, 0.2f, 30f, 120f, 0.6f);
        stream.ShapeAngle = 2f;
        var line = go.AddComponent<LineRenderer>();
        line.StartWidth = 0.15f;
        line.EndWidth = 0.3f;
        line.StartColor = color;
        line.EndColor = color.WithAlpha(0.5f);
        line.PositionCount = 2;
        var probe = go.AddComponent<Beam_Hit_Probe>();
        probe.RealTimeUpdateProbe = true;
        probe.Effects = new[] { hit };
        probe.Offset = 0.1f;
        probe.DestroyTime = 1.5f;
        probe.HUE = hue;
        // This component is given both the probe and the line, which otherwise hold no reference
        // to each other.
        var look = go.AddComponent<energy_beam_line>();
        look.probe = probe;
        look.line = line;
        go.SetActive(false);
        return go;
    }

    // ---- the eye laser

    private static void EyeLaser(GameObject player, Player_Tps_Controller c)
    {
        var head = Bone(player, HumanBodyBones.Head);
        // The eye points hang on the head and turn with it, 0.09 apart, whereas the lines and the
        // sound sit under the player in an object that can be switched as one.
        c.eye1_pos = Child(head, "eye1_pos").Transform;
        c.eye1_pos.LocalPosition = new Vector3(-0.045f, 0.12f, 0.11f);
        c.eye2_pos = Child(head, "eye2_pos").Transform;
        c.eye2_pos.LocalPosition = new Vector3(0.045f, 0.12f, 0.11f);

        var laser = Child(player, "lazer_object");
        laser.Layer = ignore_raycast_layer;
        c.render_laser_eye1 = EyeLine(laser, "render_laser_eye1");
        c.render_laser_eye2 = EyeLine(laser, "render_laser_eye2");
        c.laser_audio = laser.AddComponent<AudioSource>();
        c.laser_audio.Clip = ClipSynth.Get(SynthSound.LaserLoop);
        c.laser_audio.Loop = true;
        c.laser_audio.Volume = 0.5f;
        laser.SetActive(false);
        c.lazer_object = laser;
    }

    /// <summary>
    /// Sets up the look and the two points of the line but not their coordinates, which have to be
    /// supplied while the laser is on. It returns the object, so a user must fetch the LineRenderer
    /// from it.
    /// </summary>
    private static GameObject EyeLine(GameObject laser, string name)
    {
        var go = Child(laser, name);
        var line = go.AddComponent<LineRenderer>();
        // widening away from the eyes, so the beam still reads where it lands tens of metres off
        line.StartWidth = 0.05f;
        line.EndWidth = 0.7f;
        line.StartColor = new Color(1f, 0.15f, 0.1f);
        line.EndColor = new Color(0.95f, 0f, 0f, 0.85f);
        // blended, not added: added onto the pale street and sky a red beam turns white
        line.PositionCount = 2;
        return go;
    }

    // ---- buttons and the speed mode's streaks

    private static void Buttons(Player_Tps_Controller c, PlayerHud hud)
    {
        var root = hud.Root;
        var fly_on = PlayerHud.Button(root, "flyon_btn", "Fly", fly_key, new Vector2(-210f, -416f), holds: false);
        fly_on.OnClick.AddListener(c.fly_click);
        var fly_off = PlayerHud.Button(root, "flyoff_btn", "Land", fly_key, new Vector2(-210f, -416f), holds: false);
        fly_off.OnClick.AddListener(c.fly_off);
        // Land lies at the same spot as Fly and has the same key, so just one of them may be
        // active at a time; the player starts on the ground with Fly showing.
        fly_off.GameObject.SetActive(false);
        c.flyon_btn = fly_on.GameObject;
        c.flyoff_btn = fly_off.GameObject;

        // Ball and laser get no click listener, unlike the other buttons: they are held, and are
        // named by the controller's own constants so that both sides agree on the name.
        var ball = PlayerHud.Button(root, Player_Tps_Controller.energy_ball_button, "Ball", ball_hint, new Vector2(-210f, -330f));
        var laser = PlayerHud.Button(root, Player_Tps_Controller.eye_laser_button, "Laser", laser_hint, new Vector2(-210f, -244f));
        // held buttons give way on a desktop like the other held ones (their keys are bound directly);
        // the clicked ones stay: a button that is not shown does not answer its key
        hud.touch_hints?.add_controls(ball, laser);

        // shown from the start: nothing unlocks it yet, and a stored "transform_once" only ever shows it
        var power = PlayerHud.Button(root, "transform_btn_dragonball", "Power up", transform_key, new Vector2(-380f, -330f), holds: false);
        power.OnClick.AddListener(c.Vemo_transform_saiyan);
        c.transform_btn_dragonball = power.GameObject;

        var kick = PlayerHud.Button(root, "kick_btn", "Kick", kick_key, new Vector2(-380f, -244f), holds: false);
        kick.OnClick.AddListener(c.super_kick);
        // Hidden at the start, so its key does nothing until the object, handed to the controller
        // below, is activated.
        kick.GameObject.SetActive(false);
        c.kick_btn = kick.GameObject;

        Streaks(root);
    }

    private static void Streaks(GameObject root)
    {
        // Two levels are needed: the inner object is switched on and off, while the holder stays
        // active so that the component on it can keep running.
        var holder = Child(root, "speed_mode_streaks");
        var streaks = Child(holder, "streaks");
        var homes = new List<Vector2>();
        var lines = new List<UIImage>();
        for (int i = 0; i < 12; i++)
        {
            // Even indices go left and odd ones right, and i / 2 drops the remainder so that a
            // pair shares a row. Rows are 90 apart, with the right side shifted by half a row.
            // Streak 0 lands at (-560, -240), streak 1 at (560, -195) and streak 11 at (560, 255),
            // measured from the centre anchor.
            bool left = i % 2 == 0;
            float y = 120f + (i / 2) * 90f + (left ? 0f : 45f);
            var home = new Vector2(left ? -560f : 560f, y - 360f);
            var line = Child(streaks, "streak_" + i).AddComponent<UIImage>();
            line.Place(new Vector2(0.5f, 0.5f), home, new Vector2(220f, 4f));
            line.Color = new Color(1f, 1f, 1f, 0.4f);
            // Keeps the streaks from catching clicks or touches meant for the buttons.
            line.RaycastTarget = false;
            homes.Add(home);
            lines.Add(line);
        }
        streaks.SetActive(false);
        var look = holder.AddComponent<speed_mode_streaks>();
        look.streaks = streaks;
        // Both arrays are filled in the same loop pass, so home[i] is the resting place of
        // lines[i]; keep their order and length equal.
        look.lines = lines.ToArray();
        look.home = homes.ToArray();
    }
}
