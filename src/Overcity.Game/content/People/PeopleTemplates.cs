/*
 * Builds the templates that people are instantiated from, and the money pick-up they drop. The
 * caller makes the money once and passes it to each Create call, which stores the reference in
 * that person's health component. Create dresses a rig, adds the physical parts, then fills the
 * controller from small lookups keyed by kind. The guns come last because they hang from the
 * right-hand bone, which has to be found first.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The kinds of person the content makes; civilians come as men and women in a few looks.</summary>
public enum PersonKind
{
    /// <summary>
    /// Both civilian kinds fall through to the default arms of the lookups below, so a newly added
    /// kind counts as an unarmed civilian until it gets arms of its own.
    /// </summary>
    CivilianMan,
    CivilianWoman,
    Police,
    Soldier,
    Gangster,
    Thug,
}

/// <summary>
/// Person templates: the humanoid rig with its limb bodies, the root's body, capsule, navigation
/// agent, voice, health, ragdoll and controller, tagged and tuned per kind. Components are added
/// health first and controller last: on activation the health is restored before the controller
/// tests it, and at start every part is set up before the controller puts the person to sleep.
/// </summary>
public static class PeopleTemplates
{
    /// <summary>
    /// CreateCrowd wraps its look number with this, giving variants 0 to 5: person 13 is a woman
    /// with look 13 / 2 % 6 = 0.
    /// </summary>
    public const int CivilianLooks = 6;

    /// <summary>Motor tuning for a natural walking pace: the walk clip's root motion plus the agent's 0.5 m/s gives about 1.3 m/s.</summary>
    public static ThirdPersonChAI WalkingTuning => new()
    {
        m_MovingTurnSpeed = 360f,
        m_StationaryTurnSpeed = 180f,
        m_JumpPower = 6f,
        m_GravityMultiplier = 2f,
        m_RunCycleLegOffset = 0.2f,
        m_MoveSpeedMultiplier = 1f,
        m_AnimSpeedMultiplier = 1f,
        m_GroundCheckDistance = 0.3f,
    };

    /// <summary>
    /// Gangsters and thugs share one tag, so code that must tell them apart has to read types_of_ai
    /// instead.
    /// </summary>
    public static string TagFor(PersonKind kind) => kind switch
    {
        PersonKind.Police => "Enemy_Police",
        PersonKind.Soldier => "Enemy_Army",
        PersonKind.Gangster or PersonKind.Thug => "Enemy_Gangster",
        _ => "Enemy_Civilian",
    };

    public static AI_Types TypeFor(PersonKind kind) => kind switch
    {
        PersonKind.Police => AI_Types.Police_AI,
        PersonKind.Soldier => AI_Types.Army_AI,
        PersonKind.Gangster => AI_Types.Gangster_AI,
        PersonKind.Thug => AI_Types.Thugs_AI,
        _ => AI_Types.Civilian_AI,
    };

    /// <summary>Money a person of the kind drops; civilians' purses differ by look.</summary>
    public static int PayFor(PersonKind kind, int variant) => kind switch
    {
        PersonKind.Police => 120,
        PersonKind.Soldier => 200,
        PersonKind.Gangster => 150,
        PersonKind.Thug => 80,
        _ => 20 + 10 * (Math.Abs(variant) % 5),
    };

    private static HumanoidLook LookFor(PersonKind kind, int variant)
    {
        switch (kind)
        {
            case PersonKind.Police: return HumanoidLook.Police;
            case PersonKind.Soldier: return HumanoidLook.Army;
            case PersonKind.Gangster: return HumanoidLook.Gangster;
            case PersonKind.Thug: return HumanoidLook.Thug;
            case PersonKind.CivilianWoman:
            {
                // The offset keeps the sexes on different look numbers: with variants 0 to 5, men
                // use 0 to 5 and women 7 to 12.
                var look = HumanoidLook.Civilian(variant + 7);
                Color[] hair = { Color.FromBytes(120, 70, 30, 255), Color.FromBytes(230, 200, 120, 255), Color.FromBytes(20, 15, 10, 255), Color.FromBytes(160, 40, 30, 255) };
                // Four colours serve six looks, so they repeat: variant 5 takes index 1, as
                // variant 1 does.
                look.Hair = hair[Math.Abs(variant) % hair.Length];
                return look;
            }
            default: return HumanoidLook.Civilian(variant);
        }
    }

    /// <summary>The shared money pick-up: tag "Money", a trigger the player walks into, gone after 15 s.</summary>
    public static GameObject CreateMoneyTemplate()
    {
        var money = GameObject.CreateTemplate("Money");
        money.Tag = "Money";
        var body = money.AddComponent<Rigidbody>();
        // A trigger collider rests on nothing, so a body under gravity would sink through the
        // ground; kinematic, it stays where it is put.
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = money.AddComponent<SphereCollider>();
        trigger.Center = new Vector3(0f, 0.4f, 0f);
        trigger.Radius = 0.6f;
        trigger.IsTrigger = true;
        money.AddComponent<money_spawned_for_player>();
        // The visible note is a child so that its flattened scale does not distort the trigger
        // sphere on the root.
        var note = GameObject.CreateTemplate("money_note");
        note.Transform.SetParent(money.Transform, false);
        note.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        note.Transform.LocalScale = new Vector3(0.45f, 0.06f, 0.25f);
        var renderer = note.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = PeopleLooks.MoneyMaterial;
        return money;
    }

    /// <summary>A person template of a kind (in no scene; instantiate it into the pool).</summary>
    public static GameObject Create(PersonKind kind, int variant, GameObject money)
    {
        string name = kind + " " + variant;
        var root = PeopleLooks.BuildRig(name, LookFor(kind, variant), kind == PersonKind.CivilianWoman);
        root.Tag = TagFor(kind);
        root.Layer = Game_layers.Enemy;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 70f;
        // Contacts may push the capsule but not tip it over.
        body.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        // Half the height, which puts the capsule's bottom at the root's origin; change it
        // together with Height.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var agent = root.AddComponent<NavAgent>();
        // Radius and height repeat the capsule's, so the agent plans with the size the body really
        // has. Keep the two in step.
        agent.Radius = 0.3f;
        agent.Height = 1.8f;
        agent.Speed = 0.5f;
        agent.Acceleration = 8f;
        agent.AngularSpeed = 240f;
        agent.SeparationDistance = 0.3f; // a shoulder's room between two walking side by side
        var voice = root.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.SpatialBlend = 1f;
        voice.MaxDistance = 60f;
        voice.Volume = 0.6f; // many voices at once must leave room for the gunfire

        var health = root.AddComponent<Generic_Health_System>();
        health.health = 100;
        health.money_pay_off = money;
        root.AddComponent<body_fade>().health = health;
        var ragdoll = root.AddComponent<RagdollHelper>();
        ragdoll.human_collide_car = ClipSynth.Get(SynthSound.ImpactFlesh, 1);
        var c = root.AddComponent<EnemySubscribe>();
        // The property builds a new object at each read, so changing one template's tuning leaves
        // the others alone.
        c.TP_character_ai = WalkingTuning;
        c.types_of_ai = TypeFor(kind);
        // Civilians pay 20 to 60: variant 3 gives 20 + 10 * 3 = 50, and variant 5 wraps back to
        // 20.
        c.how_much_it_can_pay = PayFor(kind, variant);
        c.distance_to_shoot = 25f;
        c.GroundLayer = NavMesh.AllAreas;
        // This is a bit mask, whereas root.Layer above takes the plain layer index.
        c.Enemy_Layer = 1 << Game_layers.Enemy;
        c.shoot_layer = Game_layers.npc_shot_mask;
        c.layers = 1;
        c.blood_impact_sound = ClipSynth.Get(SynthSound.ImpactFlesh);
        c.blood_impact = PeopleGunEffects.BloodImpact;
        c.car_blood_impact = PeopleGunEffects.CarImpact;
        c.nearby_soundeffect = ClipSynth.Get(SynthSound.Whoosh);
        c.fight_sound_1 = ClipSynth.Get(SynthSound.Shout, 0);
        c.fight_sound_2 = ClipSynth.Get(SynthSound.Shout, 1);
        c.fight_sound_3 = ClipSynth.Get(SynthSound.Shout, 2);
        c.run_sound_1 = ClipSynth.Get(SynthSound.Scream, 0);
        c.run_sound_2 = ClipSynth.Get(SynthSound.Scream, 1);
        c.run_sound_3 = ClipSynth.Get(SynthSound.Scream, 2);
        c.walksound_1 = ClipSynth.Get(SynthSound.Footstep, 0);
        c.walksound_2 = ClipSynth.Get(SynthSound.Footstep, 1);
        c.left_punch_idle_audio = c.right_punch_idle_audio = c.left_kick_idle_audio = c.right_kick_idle_audio = ClipSynth.Get(SynthSound.Swing);
        c.left_punch_hit_audio = c.right_punch_hit_audio = ClipSynth.Get(SynthSound.Punch);
        c.left_kick_hit_audio = c.right_kick_hit_audio = ClipSynth.Get(SynthSound.Kick);
        var anim = root.GetComponent<Animator>();
        c.Left_hand = FindBone(root, HumanBodyBones.LeftHand);
        c.Right_hand = FindBone(root, HumanBodyBones.RightHand);
        c.Left_foot = FindBone(root, HumanBodyBones.LeftFoot);
        c.Right_foot = FindBone(root, HumanBodyBones.RightFoot);
        c.ai_shooting = GunsFor(kind, c.Right_hand);
        _ = anim;
        return root;
    }

    /// <summary>
    /// Relies on the rig naming its transforms exactly like the enum members, such as "LeftHand";
    /// renaming a bone breaks the lookup.
    /// </summary>
    private static Transform FindBone(GameObject root, HumanBodyBones bone) => root.Transform.FindDeep(bone.ToString());

    /// <summary>
    /// The numbers in each call are bullets, damage and reloads, so the AK47 has 30, 6 and 3.
    /// Civilians get an empty array, not null, so a loop over the guns needs no check.
    /// </summary>
    private static ShootingAI[] GunsFor(PersonKind kind, Transform hand)
    {
        switch (kind)
        {
            case PersonKind.Police:
                return new[] { Gun(hand, "Pistol", false, 12, 4, 3), Gun(hand, "Revolver", false, 6, 6, 4) };
            case PersonKind.Gangster:
                return new[] { Gun(hand, "Pistol", false, 12, 3, 2), Gun(hand, "Uzi", false, 25, 2, 2) };
            case PersonKind.Soldier:
                return new[] { Gun(hand, "AK47", true, 30, 6, 3), Gun(hand, "M4", true, 30, 5, 3) };
            case PersonKind.Thug:
                // thugs load a long gun whatever their draw; most of them end up fighting by hand
                return new[] { Gun(hand, "Shotgun", true, 6, 8, 2), Gun(hand, "Pistol", false, 12, 3, 1) };
            default:
                return Array.Empty<ShootingAI>();
        }
    }

    /// <summary>
    /// Without a hand the model and muzzle stay null, but the gun still gets its numbers, sounds
    /// and muzzle effect.
    /// </summary>
    private static ShootingAI Gun(Transform hand, string name, bool longGun, int bullets, int damage, int reloads)
    {
        GameObject model = null, muzzle = null;
        if (hand != null)
        {
            model = PeopleLooks.GunModel(name, longGun);
            model.Transform.SetParent(hand, false);
            model.Transform.LocalPosition = new Vector3(0f, -0.12f, 0.05f);
            // Both guns of a person hang from the same hand, so each starts hidden or they would
            // show inside one another.
            model.SetActive(false);
            muzzle = new GameObject("muzzle", hand.GameObject.Scene);
            muzzle.Transform.SetParent(model.Transform, false);
            // Just beyond the barrel's end: a long gun's box is centred at 0.3 and 0.8 long, so it
            // ends at 0.7 and the muzzle sits at 0.75. A short gun ends at 0.19, with the muzzle
            // at 0.25. Move these if GunModel's sizes change.
            muzzle.Transform.LocalPosition = new Vector3(0f, 0.04f, longGun ? 0.75f : 0.25f);
        }
        // longGun decides the size flags, which are always opposites, and the shot sound, so the
        // shotgun sounds like a rifle. The muzzle effect is cached by gun name, so police,
        // gangsters and thugs share the one for "Pistol"; a name must therefore keep the same
        // longGun value everywhere.
        return new ShootingAI
        {
            Gun_object = model,
            gun_bullets = bullets,
            gun_damage = damage,
            small_gun = !longGun,
            big_gun = longGun,
            gun_shoot_sound = ClipSynth.Gunshot(longGun ? GunSoundClass.Rifle : GunSoundClass.Pistol),
            gun_reload_sound = ClipSynth.Get(SynthSound.Reload),
            muzzleeffect = PeopleGunEffects.MuzzleEffect(name, longGun),
            muzzle_effect_place = muzzle,
            max_reload = reloads,
        };
    }
}
