/*
 * Assembles the objects that missions attach their scripts to. Holder makes a bare object, Trigger
 * turns one into a touch volume, and Box, Beacon and Zone hang visuals under it as children.
 * Callers such as StoryMissions then add the component that reacts to the touch, except for
 * FoodCrate, which wires its own. Person and ParkedCar instantiate a template instead and parent
 * the copy afterwards. Positions passed for whole objects are in world space, while the offsets of
 * visuals are local to their parent. Only the materials and the money template are kept between
 * calls.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Small builders the story's missions share: trigger volumes, mission characters, props and effects.</summary>
public static class StoryPieces
{
    /// <summary>
    /// These materials are shared instances, so changing one at run time recolours all the props
    /// built with it.
    /// </summary>
    private static readonly Material BeaconMaterial = new("story_beacon", new Color(1f, 0.75f, 0.15f, 0.4f)) { Emission = new Color(0.6f, 0.4f, 0.05f), Transparent = true };
    private static readonly Material CrateMaterial = new("story_food_crate", new Color(0.65f, 0.45f, 0.22f));
    private static readonly Material FoodMaterial = new("story_food", new Color(0.9f, 0.3f, 0.15f));
    private static readonly Material CashMaterial = new("story_cash_bag", new Color(0.25f, 0.6f, 0.25f)) { Emission = new Color(0.05f, 0.2f, 0.05f) };
    private static readonly Material ShrineMaterial = new("story_shrine", new Color(0.45f, 0.75f, 1f)) { Emission = new Color(0.15f, 0.35f, 0.6f) };
    private static readonly Material ZoneMaterial = new("story_drop_off", new Color(0.2f, 0.8f, 1f, 0.35f)) { Emission = new Color(0.05f, 0.3f, 0.4f), Transparent = true };

    /// <summary>
    /// Filled by the first Person call and passed to each people template after that, so they all
    /// refer to one money object.
    /// </summary>
    [KeptForTheRun] private static GameObject money_template;

    /// <summary>An empty holder, a child of <paramref name="parent"/> when given.</summary>
    public static GameObject Holder(string name, GameObject parent, Vector3 position)
    {
        var go = parent != null ? parent.CreateChild(name) : new GameObject(name);
        // Set after parenting and in world space, so the parent's own position does not shift the
        // holder.
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// A trigger sphere on the ground. Player-only triggers sit on the prop-zone layer (shots pass, only
    /// the player reacts); <paramref name="forCars"/> puts it on the default layer so car bodies enter too.
    /// </summary>
    public static GameObject Trigger(string name, GameObject parent, Vector3 position, float radius, bool forCars = false)
    {
        var go = Holder(name, parent, position);
        // Once Game_layers.ApplyCollisionRules has run, the IgnoreRaycast layer meets only Player
        // and PlayerTrigger, so a car could not enter a trigger left there.
        go.Layer = forCars ? 0 : Game_layers.IgnoreRaycast;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        // The centre is 1 above the holder, so the radius is reached at that height and the
        // footprint on the ground is smaller: 1.8 gives about 1.5 there, the root of 1.8² - 1. A
        // radius under 1 would not reach the ground at all.
        sphere.Center = new Vector3(0f, 1f, 0f);
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return go;
    }

    /// <summary>A glowing column that shows a destination from afar.</summary>
    public static void Beacon(GameObject parent, float height = 6f, float width = 0.6f)
    {
        var beacon = parent.CreateChild("beacon");
        beacon.Layer = Game_layers.IgnoreRaycast;
        // Raised by half its height so the column stands on the parent's origin: a height of 6
        // puts the centre at 3.
        beacon.Transform.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
        beacon.Transform.LocalScale = new Vector3(width, height, width);
        var r = beacon.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = BeaconMaterial;
        r.CastShadows = false;
    }

    /// <summary>A zone disc on the ground (the drop-off).</summary>
    public static void Zone(GameObject parent, float radius)
    {
        var disc = parent.CreateChild("zone_disc");
        disc.Layer = Game_layers.IgnoreRaycast;
        // A slight lift keeps the disc from flickering against the ground surface.
        disc.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        // Scale is a full width, so the radius is doubled: 4 gives a disc 8 across.
        disc.Transform.LocalScale = new Vector3(radius * 2f, 0.03f, radius * 2f);
        var r = disc.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = ZoneMaterial;
        r.CastShadows = false;
    }

    /// <summary>
    /// Adds looks only, with no collider; touch comes from the parent's trigger. The local position
    /// is the box's centre, so a box resting on the ground needs half its height as Y.
    /// </summary>
    public static void Box(GameObject parent, string name, Vector3 local, Vector3 size, Material material)
    {
        var box = parent.CreateChild(name);
        box.Layer = Game_layers.IgnoreRaycast;
        box.Transform.LocalPosition = local;
        box.Transform.LocalScale = size;
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = material;
    }

    public static void CashBag(GameObject parent) => Box(parent, "cash_bag", new Vector3(0f, 0.3f, 0f), new Vector3(0.6f, 0.6f, 0.4f), CashMaterial);

    public static void Shrine(GameObject parent) => Box(parent, "shrine", new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f), ShrineMaterial);

    /// <summary>A person of the story, standing where placed until a mission sends them at the player.</summary>
    public static GameObject Person(string name, PersonKind kind, int look, GameObject parent, Vector3 position, float yaw, string tag = null)
    {
        money_template ??= PeopleTemplates.CreateMoneyTemplate();
        var template = PeopleTemplates.Create(kind, look, money_template);
        var person = EngineObject.Instantiate(template, position, Quat.Euler(0f, yaw, 0f));
        person.Name = name;
        // Passing true keeps the world position and yaw just given to Instantiate.
        if (parent != null) person.Transform.SetParent(parent.Transform, true);
        if (tag != null) person.Tag = tag;
        var ai = person.GetComponent<EnemySubscribe>();
        // Set on the copy, so it relies on the template carrying an EnemySubscribe component.
        ai.mission_enemy = true;
        return person;
    }

    /// <summary>A food crate: the crate and its food, the particles the touch releases, and the trigger.</summary>
    public static getting_food_particle FoodCrate(string name, GameObject parent, Vector3 position)
    {
        var trigger = Trigger(name, parent, position, 1.1f);
        Box(trigger, "crate", new Vector3(0f, 0.3f, 0f), new Vector3(0.8f, 0.6f, 0.8f), CrateMaterial);
        // Food has its own child so that it can be switched apart from the crate. Its box spans
        // 0.575 to 0.825, sinking slightly into the crate's top at 0.6.
        var food = trigger.CreateChild("food");
        Box(food, "apples", new Vector3(0f, 0.7f, 0f), new Vector3(0.6f, 0.25f, 0.6f), FoodMaterial);
        var sparkle = trigger.CreateChild("food_particle");
        sparkle.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var ps = sparkle.AddComponent<ParticleSystem>();
        // One burst per activation: 40 a second for 1.5 seconds is about 60 particles, the last
        // gone by roughly 2.7 seconds.
        ps.Loop = false;
        ps.Duration = 1.5f;
        ps.StartLifetime = 1.2f;
        ps.StartSpeed = 2.5f;
        ps.StartSize = 0.18f;
        ps.StartColor = new Color(1f, 0.55f, 0.2f);
        ps.ColorOverLifetime = true;
        ps.GravityModifier = 0.4f;
        ps.EmissionRate = 40f;
        // Kept inactive so that nothing plays before the pickup component, which holds it as
        // particle, turns it on.
        sparkle.SetActive(false);
        var audio = trigger.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        var c = trigger.AddComponent<getting_food_particle>();
        c.particle = sparkle;
        c.food = food;
        c.audio_source = audio;
        c.sound = ClipSynth.Get(SynthSound.Pickup);
        return c;
    }

    /// <summary>A parked car for the car missions: it stands until the player takes it.</summary>
    public static GameObject ParkedCar(string name, GameObject parent, Vector3 position, float yaw, int paint)
    {
        // The remainder wraps paint round the palette, so with 5 paints 7 picks index 2; paint
        // must not be negative.
        var template = CarTemplates.CreateCar(CarBodyStyle.Sedan, CarTemplates.Paints[paint % CarTemplates.Paints.Length], Array.Empty<GameObject>(), name);
        // Marked on the template before Instantiate, so the copy is created already carrying the
        // flag.
        template.GetComponent<main_car_ai_script>().mission_car = true;
        var car = EngineObject.Instantiate(template, position, Quat.Euler(0f, yaw, 0f));
        car.Name = name;
        if (parent != null) car.Transform.SetParent(parent.Transform, true);
        return car;
    }
}
