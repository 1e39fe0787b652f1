/*
 * Builds the player's weapons in code from one table, GunArsenal.All. Arm is the entry point: for
 * each row, Record has GunModel build a hidden model in the right hand and works out the upgrade
 * steps, caps and costs from the row's figures, then the controller gets the array, the effect
 * templates with their pool sizes, and the sounds. GunModel also serves the pickups, which look
 * their row up through Find. Muzzle flashes and blood are reusable templates that
 * effect_switch_off turns off again, while the car impact destroys itself.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>One gun of the default arsenal: its name (object, save file, animator bool), class and statistics.</summary>
public sealed record GunStats(
    string Name, bool LongGun, float FireInterval, int Price, int TotalBullets, int ClipSize, int Damage, int Range,
    GunSoundClass Sound, int SoundVariant, bool Owned, float Length, Color Body)
{
    /// <summary>The pickup tag: long guns are rifles, the rest hand guns.</summary>
    public string PickupTag => LongGun ? "Pickable_Rifles" : "Pickable_guns";
}

/// <summary>
/// The player's arsenal: gun models held in the right hand, their records, the effect pools
/// (muzzle flashes, blood impacts), the car-impact particles and the sounds of shots and hits.
/// </summary>
public static class GunArsenal
{
    /// <summary>
    /// Row order matters: Arm fills the controller's guns array by the same index, and AnimatorGuns
    /// is converted in that order too. This field must stay above AnimatorGuns, because static
    /// initializers run in textual order and the conversion would otherwise receive a null array.
    /// </summary>
    public static readonly GunStats[] All =
    {
        new("Pistol", false, 0.35f, 0, 60, 12, 25, 35, GunSoundClass.Pistol, 0, true, 0.24f, new Color(0.16f, 0.16f, 0.18f)),
        new("Revolver", false, 0.6f, 3000, 36, 6, 60, 45, GunSoundClass.Pistol, 2, false, 0.3f, new Color(0.55f, 0.56f, 0.6f)),
        new("Uzi", false, 0.1f, 6000, 150, 30, 12, 30, GunSoundClass.Rifle, 1, false, 0.3f, new Color(0.12f, 0.12f, 0.12f)),
        new("Shotgun", true, 0.8f, 9000, 32, 8, 80, 15, GunSoundClass.Shotgun, 0, false, 0.95f, new Color(0.36f, 0.22f, 0.12f)),
        new("AK47", true, 0.13f, 14000, 180, 30, 30, 60, GunSoundClass.Rifle, 0, false, 0.85f, new Color(0.45f, 0.28f, 0.14f)),
        new("M4", true, 0.11f, 18000, 210, 30, 28, 75, GunSoundClass.Rifle, 2, false, 0.8f, new Color(0.2f, 0.22f, 0.2f)),
        new("Sniper", true, 1.2f, 30000, 20, 5, 150, 100, GunSoundClass.Heavy, 0, false, 1.15f, new Color(0.24f, 0.3f, 0.22f)),
    };

    /// <summary>The guns as the player's animator sees them (one bool per gun, named like it).</summary>
    public static IReadOnlyList<HumanoidGun> AnimatorGuns { get; } = Array.ConvertAll(All, s => new HumanoidGun(s.Name, s.LongGun, s.FireInterval));

    /// <summary>Layer index of objects rays pass through (effects, pickups).</summary>
    public const int ignore_raycast_layer = Game_layers.IgnoreRaycast;

    /// <summary>
    /// A flash lives 0.06 s and the fastest gun, the Uzi, fires every 0.1 s, so one flash is over
    /// before the next shot asks for another.
    /// </summary>
    public const int muzzle_flash_pool_size = 6;
    public const int blood_impact_pool_size = 8;

    /// <summary>
    /// Matches the exact, case-sensitive name and gives null for an unknown one;
    /// GunContent.CreatePickup relies on that null to leave out the display model.
    /// </summary>
    public static GunStats Find(string name) => Array.Find(All, s => s.Name == name);

    /// <summary>Gives the controller its guns (models hidden in the right hand), pools, effects and sounds.</summary>
    public static void Arm(GameObject player, Player_Tps_Controller c)
    {
        // Without a right hand the guns hang from the player's own transform, so the offsets set
        // in Record then count from there.
        var hand = c.Right_hand ?? player.Transform;
        var records = new Guns[All.Length];
        for (int i = 0; i < All.Length; i++) records[i] = Record(All[i], hand);
        c.guns = records;

        // The two holder objects keep pooled effects grouped in the scene rather than under the
        // player; the controller receives the holder, the template and the count.
        var flashes = new GameObject("muzzle_flashes");
        c.parent_defined_for_taking_muzzle_flashes = flashes;
        c.Muzzle_Flashes1 = CreateMuzzleFlashTemplate();
        c.muzzle_flas_amount_for_pooling = muzzle_flash_pool_size;

        var impacts = new GameObject("blood_impacts");
        c.parent_object_in_which_blood_impact_spawned = impacts;
        c.blood_impact = CreateBloodImpactTemplate();
        c.blood_impact_amount_for_pooling = blood_impact_pool_size;
        c.blood_impact_sound = ClipSynth.Get(SynthSound.ImpactFlesh);

        c.car_collide_particle = CreateCarImpactTemplate();
        c.car_collide_sound = ClipSynth.Get(SynthSound.ImpactMetal);
        ImpactEffects.Install(player);
    }

    private static Guns Record(GunStats s, Transform hand)
    {
        // A real object, not a template, since this very model is the one shown in the hand.
        var gun = GunModel(s);
        gun.Transform.SetParent(hand, false);
        // the hand's -y runs along the forearm: the barrel goes that way, the gun's top faces the hand's +z
        gun.Transform.LocalPosition = new Vector3(0f, -0.09f, 0.02f);
        gun.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        gun.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        // Each gun starts hidden, owned or not; ownership is carried separately by
        // equipped_gun_bool.
        gun.SetActive(false);
        // The child is found by the name GunModel gives it. Renaming it there makes this lookup
        // fail, and the record needs it twice, as the effect's place and as the effect itself.
        var muzzle = gun.Transform.Find("muzzle").GameObject;
        // Goes into offsetY_for_spine below, so long guns turn the spine by 6 and hand guns by 2.
        int yaw_fix = s.LongGun ? 6 : 2;
        // The divisions are between integers and round down, hence Math.Max: the Sniper's clip of
        // 5 gives 5 / 6 = 0, raised to 1 so that an upgrade still adds something. For the Pistol,
        // damage 25 rises by 5 up to 50, the clip of 12 by 2 up to 24, and range 35 by 5 up to 75.
        // Its price of 0 leaves only the base costs of 200, 500, 400 and 300; the Sniper's 30000
        // makes them 1700, 3500, 3400 and 3300.
        return new Guns
        {
            Gun = gun,
            gun_prize = s.Price,
            total_bullets = s.TotalBullets,
            clip_size = s.ClipSize,
            damage = s.Damage,
            gun_Range = s.Range,
            how_much_bullets_add = s.ClipSize * 2,
            how_much_damage_add = Math.Max(1, s.Damage / 5),
            how_much_clipsize_add = Math.Max(1, s.ClipSize / 6),
            how_much_range_add = 5,
            max_damage_reach = s.Damage * 2,
            max_clipsize_reach = s.ClipSize * 2,
            max_gunrange_reach = s.Range + 40,
            bullets_gain_cost = 200 + s.Price / 20,
            damage_gain_cost = 500 + s.Price / 10,
            clipsize_gain_cost = 400 + s.Price / 10,
            range_gain_cost = 300 + s.Price / 10,
            offsetX_for_spine = 0,
            offsetY_for_spine = yaw_fix,
            offsetZ_for_spine = 0,
            fire_sound = ClipSynth.Gunshot(s.Sound, s.SoundVariant),
            reload_sound = ClipSynth.Get(SynthSound.Reload, s.LongGun ? 1 : 0),
            muzzleEffectPlace = muzzle,
            muzzle_Effect = muzzle,
            equipped_gun_bool = s.Owned,
        };
    }

    /// <summary>
    /// A gun's model in its own frame (barrel along +z, top +y, grip at the origin), with a "muzzle"
    /// child at the barrel's end. Also used, unparented, as a pickup's display.
    /// </summary>
    public static GameObject GunModel(GunStats s, bool template = false)
    {
        // The muzzle child further down must be created the same way as its parent, as a template
        // or as a live object, so both read the same flag.
        var gun = template ? GameObject.CreateTemplate(s.Name) : new GameObject(s.Name);
        gun.Layer = Game_layers.Player;
        var b = new MeshBuilder();
        var metal = new Color(0.1f, 0.1f, 0.11f);
        float len = s.Length;
        if (s.LongGun)
        {
            // Positions along z scale with the length, so parts keep overlapping at any size: the
            // stock spans -0.38 to -0.06 of it, the receiver -0.075 to 0.475 and the barrel 0.395
            // to 0.845. Heights and thicknesses are fixed. The cylinder is turned 90 degrees about
            // x to lie along the barrel.
            b.AddBox(new Vector3(0f, 0.05f, len * 0.2f), new Vector3(0.06f, 0.09f, len * 0.55f), s.Body);     // receiver
            b.AddCylinder(new Vector3(0f, 0.06f, len * 0.62f), 0.014f, len * 0.45f, Quat.Euler(90f, 0f, 0f), metal); // barrel
            b.AddBox(new Vector3(0f, 0.02f, -len * 0.22f), new Vector3(0.05f, 0.1f, len * 0.32f), s.Body);    // stock
            b.AddBox(new Vector3(0f, -0.05f, 0.0f), new Vector3(0.035f, 0.11f, 0.05f), metal);                // grip
            b.AddBox(new Vector3(0f, -0.05f, len * 0.16f), new Vector3(0.04f, 0.13f, 0.06f), metal);          // magazine
            // Extra parts are chosen by gun name, so renaming a row in All drops its part without
            // an error.
            if (s.Name == "Sniper") b.AddCylinder(new Vector3(0f, 0.13f, len * 0.18f), 0.025f, 0.26f, Quat.Euler(90f, 0f, 0f), metal);
        }
        else
        {
            // The slide spans -0.15 to 0.85 of the length; for the 0.24 Pistol that is -0.036 to
            // 0.204, which is where the muzzle child sits.
            b.AddBox(new Vector3(0f, 0.045f, len * 0.35f), new Vector3(0.04f, 0.05f, len), s.Body);           // slide
            b.AddBox(new Vector3(0f, -0.03f, 0.02f), new Vector3(0.035f, 0.11f, 0.05f), metal);               // grip
            if (s.Name == "Uzi") b.AddBox(new Vector3(0f, -0.07f, 0.03f), new Vector3(0.03f, 0.12f, 0.035f), metal);
            if (s.Name == "Revolver") b.AddCylinder(new Vector3(0f, 0.04f, len * 0.12f), 0.03f, 0.05f, Quat.Euler(90f, 0f, 0f), metal);
        }
        var renderer = gun.AddComponent<MeshRenderer>();
        // Part colours are passed to the mesh builder and the shared material stays white, so one
        // material serves guns of every colour.
        renderer.Mesh = b.ToMesh("gun_" + s.Name);
        renderer.Material = GunMaterial;

        var muzzle = template ? GameObject.CreateTemplate("muzzle") : new GameObject("muzzle");
        muzzle.Transform.SetParent(gun.Transform, false);
        // The height repeats the barrel's axis (0.06) or the slide's centre (0.045); move them
        // together or flashes appear off the bore.
        muzzle.Transform.LocalPosition = s.LongGun ? new Vector3(0f, 0.06f, len * 0.85f) : new Vector3(0f, 0.045f, len * 0.85f);
        return gun;
    }

    /// <summary>
    /// Shared by all gun models, in the hand and on pickups, so changing it at run time recolours
    /// them all.
    /// </summary>
    private static readonly Material GunMaterial = new("gun", Color.White);

    /// <summary>A brief star of light at the muzzle; switches itself off.</summary>
    public static GameObject CreateMuzzleFlashTemplate()
    {
        var flash = GameObject.CreateTemplate("Muzzle_Flashes1");
        flash.Layer = ignore_raycast_layer;
        var core = GameObject.CreateTemplate("flash_core");
        core.Transform.SetParent(flash.Transform, false);
        core.Transform.LocalPosition = new Vector3(0f, 0f, 0.08f);
        core.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.22f);
        var glow = core.AddComponent<MeshRenderer>();
        glow.Mesh = Mesh.Sphere;
        glow.CastShadows = false;
        glow.Material = new Material("muzzle_flash", new Color(1f, 0.85f, 0.35f)) { Unlit = true, Emission = new Color(1f, 0.7f, 0.2f) };
        var sparks = flash.AddComponent<ParticleSystem>();
        sparks.SetSingleBurst(10, 0.1f);
        sparks.StartLifetime = 0.08f;
        sparks.StartSpeed = 6f;
        sparks.StartSize = 0.07f;
        sparks.ShapeAngle = 18f;
        sparks.StartColor = new Color(1f, 0.8f, 0.3f);
        sparks.ColorOverLifetime = true;
        sparks.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        sparks.Additive = true;
        // Local space keeps the sparks moving with the muzzle while the player runs or turns.
        sparks.SimulationSpace = ParticleSystemSimulationSpace.Local;
        sparks.MaxParticles = 16;
        var light = flash.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.75f, 0.35f);
        light.Intensity = 2f;
        light.Range = 4f;
        // The time left is reloaded from life_time at each activation, and the particles restart
        // then too. At 0.06 s the object goes off before the sparks' 0.08 s are up, which cuts the
        // flash short.
        flash.AddComponent<effect_switch_off>().life_time = 0.06f;
        flash.SetActive(false);
        return flash;
    }

    /// <summary>A spray of dark red drops at a hit; switches itself off.</summary>
    public static GameObject CreateBloodImpactTemplate()
    {
        var impact = GameObject.CreateTemplate("blood_impact");
        impact.Layer = ignore_raycast_layer;
        var drops = impact.AddComponent<ParticleSystem>();
        drops.SetSingleBurst(26, 0.2f);
        drops.StartLifetime = 0.6f;
        drops.StartSpeed = 2.6f;
        drops.StartSize = 0.1f;
        drops.Shape = ParticleSystemShape.Sphere;
        drops.ShapeRadius = 0.05f;
        drops.GravityModifier = 1f;
        drops.StartColor = new Color(0.7f, 0.02f, 0.04f);
        drops.ColorOverLifetime = true;
        drops.EndColor = new Color(0.35f, 0f, 0.02f, 0f);
        drops.EndSizeMultiplier = 0.5f;
        drops.MaxParticles = 40;
        var splat = GameObject.CreateTemplate("blood_splat");
        splat.Transform.SetParent(impact.Transform, false);
        splat.Transform.LocalScale = new Vector3(0.16f, 0.16f, 0.16f);
        var r = splat.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.CastShadows = false;
        r.Material = new Material("blood", new Color(0.6f, 0.02f, 0.03f)) { Emission = new Color(0.25f, 0f, 0f) };
        // Outlasts the drops' 0.6 s, so they fade fully before the object goes off; the splat is a
        // plain mesh and stays visible for the whole 0.9 s.
        impact.AddComponent<effect_switch_off>().life_time = 0.9f;
        impact.SetActive(false);
        return impact;
    }

    /// <summary>Sparks and grit off a car's body; a one-shot effect that destroys itself when done.</summary>
    public static GameObject CreateCarImpactTemplate()
    {
        var impact = GameObject.CreateTemplate("car_collide_particle");
        impact.Layer = ignore_raycast_layer;
        var sparks = impact.AddComponent<ParticleSystem>();
        sparks.SetSingleBurst(18, 0.2f);
        sparks.StartLifetime = 0.35f;
        sparks.StartSpeed = 5f;
        sparks.StartSize = 0.06f;
        sparks.Shape = ParticleSystemShape.Sphere;
        sparks.GravityModifier = 0.6f;
        sparks.StartColor = new Color(1f, 0.85f, 0.45f);
        sparks.ColorOverLifetime = true;
        sparks.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        sparks.Additive = true;
        // Unlike the two effects above, this one has no effect_switch_off and is not left
        // inactive: it ends by destroying itself, so an instance must not be kept for reuse.
        sparks.StopAction = ParticleSystemStopAction.Destroy;
        return impact;
    }
}
