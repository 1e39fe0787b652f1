using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The player character with every part its controller expects, wired to the HUD and camera.</summary>
public static class PlayerTemplate
{
    public const float capsule_height = 1.8f;
    public const float capsule_radius = 0.3f;

    /// <summary>
    /// Builds the player into the scene being built (or the active one) at <paramref name="position"/>
    /// facing <paramref name="yaw"/> degrees. HUD and camera may be null (small test fixtures).
    /// </summary>
    public static GameObject Create(Vector3 position, float yaw, PlayerHud hud = null, PlayerCameraRig rig = null)
    {
        Game_layers.Register();
        bool drawn_by_rig = HumanoidBuilder.AttachVisual != null;
        var player = HumanoidBuilder.Build("Player", Look, HumanoidControllers.CreatePlayer(GunArsenal.AnimatorGuns));
        player.Tag = "Player";
        player.Layer = Game_layers.Player;
        player.Transform.Position = position;
        player.Transform.Rotation = Quat.Euler(0f, yaw, 0f);

        var body = player.AddComponent<Rigidbody>();
        body.Mass = 70f;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, capsule_height / 2f, 0f);
        capsule.Height = capsule_height;
        capsule.Radius = capsule_radius;

        // the rig's parts are drawn through the renderer hook; without it the hero wears a simple costume
        if (!drawn_by_rig) Costume(player);
        else HeroTrim(player);

        // the trigger volume for pickups, seat zones and cars alongside; it is wider than the capsule,
        // so it has its own layer that people's shots pass through
        var volume = new GameObject("player_trigger") { Layer = Game_layers.PlayerTrigger };
        volume.Transform.SetParent(player.Transform, false);
        var trigger = volume.AddComponent<SphereCollider>();
        trigger.Center = new Vector3(0f, capsule_height / 2f, 0f);
        trigger.Radius = 0.8f;
        trigger.IsTrigger = true;

        // reveals the street-prop groups whose zone it is in. It sits inside the capsule, so of the
        // player's colliders it is the last to enter a zone and the first to leave it: a zone that
        // any of them leaves hides its group, and stepping back in with this one shows it again
        var reveal = new GameObject("dynamic_obj_player") { Tag = "dynamic_obj_player", Layer = Game_layers.Player };
        reveal.Transform.SetParent(player.Transform, false);
        var reveal_sphere = reveal.AddComponent<SphereCollider>();
        reveal_sphere.Center = new Vector3(0f, capsule_height / 2f, 0f);
        reveal_sphere.Radius = capsule_radius * 0.9f;
        reveal_sphere.IsTrigger = true;

        NearMissZone(player);

        var animator = player.GetComponent<Animator>();
        animator.ApplyRootMotion = true;

        var agent = player.AddComponent<NavAgent>();
        agent.Enabled = false;
        var obstacle = player.AddComponent<NavObstacle>();
        obstacle.Enabled = false;
        player.AddComponent<RagdollHelper>();

        var audio_source = player.AddComponent<AudioSource>();
        audio_source.PlayOnAwake = false;
        var audio_source2 = player.AddComponent<AudioSource>();
        audio_source2.PlayOnAwake = false;

        var motor = player.AddComponent<Player_Motor>();
        motor.ground_layer = 1 << 0; // headroom: the default layer (buildings, props), never the player
        motor.m_GroundCheckDistance = 0.5f; // reaches 0.2 m below the feet, so stepping down a curb stays grounded
        player.AddComponent<Player_Move_Input>();

        var c = player.AddComponent<Player_Tps_Controller>();
        c.player_health = 100f;
        c.player_stamina = 100f;
        c.player_health_increment_storething = 20;
        c.buy_price_health_storething = 500;
        c.player_stamina_increment_storething = 20;
        c.buy_price_stamina_storething = 500;
        c.price_combo_2 = 5000;
        c.price_combo_3 = 10000;
        c.audio_source = audio_source;
        c.audio_source2 = audio_source2;
        c.walk_sound = ClipSynth.Get(SynthSound.Footstep, 0);
        c.walk_sound2 = ClipSynth.Get(SynthSound.Footstep, 1);
        c.pickup_sound_effect = ClipSynth.Get(SynthSound.Pickup);
        c.jump_start_sound = ClipSynth.Get(SynthSound.Whoosh);
        var door_audio = player.AddComponent<AudioSource>();
        door_audio.PlayOnAwake = false;
        c.car_door_audio_source = door_audio;
        c.car_door_open_sound = ClipSynth.Get(SynthSound.DoorOpen);
        c.car_door_close_sound = ClipSynth.Get(SynthSound.DoorClose);
        c.guns = Array.Empty<Guns>();
        c.clothes_texture = Array.Empty<Texture2D>();
        c.clothes_system = Array.Empty<clothes_store_system>();
        // shots pass the player's own colliders, the waypoint node triggers and the prop zones (on the ignore-ray layer)
        c.layer_to_shoot = Game_layers.player_shot_mask;
        c.layer_enemy_car = LayerMask.GetMask("Enemy");
        c.Left_hand = Bone(player, HumanBodyBones.LeftHand);
        c.Right_hand = Bone(player, HumanBodyBones.RightHand);
        c.Left_foot = Bone(player, HumanBodyBones.LeftFoot);
        c.Right_foot = Bone(player, HumanBodyBones.RightFoot);

        var flash_sound = new GameObject("flash_run_sound");
        flash_sound.Transform.SetParent(player.Transform, false);
        c.flash_run_sound = flash_sound.AddComponent<AudioSource>();
        c.flash_run_sound.Clip = ClipSynth.Get(SynthSound.WindLoop);
        c.flash_run_sound.Loop = true;
        c.flash_run_sound.Enabled = false;

        if (hud != null)
        {
            c.player_health_bar = hud.player_health_bar;
            c.player_stamina_bar = hud.player_stamina_bar;
            c.total_health_text_show = hud.total_health_text_show;
            c.total_stamina_text_show = hud.total_stamina_text_show;
            c.total_score_gameplay = hud.total_score_gameplay;
            c.total_score_market = hud.total_score_market;
            c.no_stamina_panel = hud.no_stamina_panel;
            c.money_informer_text = hud.money_informer_text;
        }
        else
        {
            c.money_informer_text = Array.Empty<GameObject>();
        }

        if (rig != null)
        {
            c.camera_pivot = rig.Pivot;
            c.main_cam = rig.Camera;
            c.crosshair = rig.CrossHair;
            c.shakeit = rig.CameraObject.GetComponent<camera_shake_effect_action>();
            var orbit = rig.Rig.GetComponent<Follow_Camera_Rig>();
            if (orbit != null) orbit.m_Target = player.Transform;
        }
        return player;
    }

    /// <summary>Height of the bottom of the near-miss zone above the feet: clear of the head.</summary>
    public const float near_miss_floor = capsule_height + 0.15f;

    /// <summary>
    /// The "near_player" zone: a flat trigger above the head, so a shot that flies over the player
    /// whistles by. Lines of fire from people on the ground reach the chest below it; a zone round
    /// the body would take every shot before the capsule does.
    /// </summary>
    private static void NearMissZone(GameObject player)
    {
        var zone = new GameObject("near_player") { Tag = "near_player", Layer = Game_layers.NearMiss };
        zone.Transform.SetParent(player.Transform, false);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 0.6f, 2.4f);
        box.Center = new Vector3(0f, near_miss_floor + 0.3f, 0f);
        box.IsTrigger = true;
    }

    /// <summary>A caped hero in blue and red over the collision capsule, for when the rig draws nothing.</summary>
    private static void Costume(GameObject player)
    {
        var suit = new Material("hero_suit", new Color(0.12f, 0.25f, 0.78f));
        var trim = new Material("hero_trim", new Color(0.85f, 0.1f, 0.12f));
        var skin = new Material("hero_skin", new Color(0.93f, 0.76f, 0.62f));
        Part(player, "body", Mesh.Capsule, suit, new Vector3(0f, 0.82f, 0f), new Vector3(0.6f, 0.74f, 0.45f));
        Part(player, "head", Mesh.Sphere, skin, new Vector3(0f, 1.62f, 0f), new Vector3(0.3f, 0.32f, 0.3f));
        Part(player, "mask", Mesh.Box, suit, new Vector3(0f, 1.7f, 0.02f), new Vector3(0.31f, 0.12f, 0.3f));
        Part(player, "emblem", Mesh.Box, trim, new Vector3(0f, 1.18f, 0.2f), new Vector3(0.22f, 0.16f, 0.04f));
        Part(player, "belt", Mesh.Box, trim, new Vector3(0f, 0.9f, 0f), new Vector3(0.5f, 0.07f, 0.4f));
        Part(player, "cape", Mesh.Box, trim, new Vector3(0f, 0.95f, -0.25f), new Vector3(0.55f, 0.95f, 0.04f));
        Part(player, "boot_left", Mesh.Box, trim, new Vector3(-0.12f, 0.1f, 0.04f), new Vector3(0.14f, 0.2f, 0.26f));
        Part(player, "boot_right", Mesh.Box, trim, new Vector3(0.12f, 0.1f, 0.04f), new Vector3(0.14f, 0.2f, 0.26f));
    }

    /// <summary>Cape and chest emblem on the rig's chest bone, so they follow the animation.</summary>
    private static void HeroTrim(GameObject player)
    {
        var chest = player.Transform.FindDeep(nameof(HumanBodyBones.Chest));
        if (chest == null) return;
        var trim = new Material("hero_trim", new Color(0.85f, 0.1f, 0.12f));
        var gold = new Material("hero_emblem", new Color(0.98f, 0.8f, 0.15f)) { Emission = new Color(0.15f, 0.1f, 0f) };
        Part(chest.GameObject, "cape", Mesh.Box, trim, new Vector3(0f, -0.32f, -0.15f), new Vector3(0.5f, 0.9f, 0.03f));
        Part(chest.GameObject, "emblem", Mesh.Box, gold, new Vector3(0f, 0.02f, 0.135f), new Vector3(0.17f, 0.13f, 0.03f));
    }

    private static void Part(GameObject player, string name, Mesh mesh, Material material, Vector3 local, Vector3 scale)
    {
        var go = new GameObject(name) { Layer = Game_layers.Player };
        go.Transform.SetParent(player.Transform, false);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    /// <summary>A hero's colours: blue suit, red boots and gloves.</summary>
    public static HumanoidLook Look => new()
    {
        Shirt = Color.FromBytes(30, 64, 200, 255),
        Trousers = Color.FromBytes(24, 48, 160, 255),
        Shoes = Color.FromBytes(210, 26, 32, 255),
        Hair = Color.FromBytes(20, 16, 14, 255),
    };

    private static Transform Bone(GameObject player, HumanBodyBones bone) =>
        player.Transform.FindDeep(Avatar.Default.BoneName(bone));
}
