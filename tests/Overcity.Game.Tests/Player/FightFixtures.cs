using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Player;

/// <summary>Small stand-ins for people, cars and props around the full player, made in the live scene.</summary>
internal static class FightFixtures
{
    /// <summary>
    /// A person as blows see it: tagged "Enemy_Civilian" on the "Enemy" layer, a capsule (or
    /// <paramref name="capsules"/> of them) on a kinematic body, and its health. No controller, no animator.
    /// </summary>
    public static Generic_Health_System Person(Vector3 feet, int health = 100, int capsules = 1, bool body = true)
    {
        var go = new GameObject("person") { Tag = "Enemy_Civilian", Layer = Game_layers.Enemy };
        go.Transform.Position = feet;
        if (body) go.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i < capsules; i++)
        {
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            capsule.Height = 1.8f;
            capsule.Radius = 0.3f;
        }
        var h = go.AddComponent<Generic_Health_System>();
        h.health = health;
        return h;
    }

    /// <summary>A car as blows see it: root with a body and the car script (switched off), colliders two levels down.</summary>
    public static main_car_ai_script Car(Vector3 at, float health = 100f, bool body = true, string tag = "AI_Cars")
    {
        var root = new GameObject("car");
        root.Transform.Position = at;
        if (body)
        {
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 1000f;
            rb.UseGravity = false;
        }
        var car = root.AddComponent<main_car_ai_script>();
        car.Enabled = false;
        car.Car_health = health;
        var colliders = root.CreateChild("Colliders");
        var panel = colliders.CreateChild("Body Collider");
        panel.Tag = tag;
        panel.Layer = Game_layers.Cars;
        panel.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f); // clear of the ground
        panel.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        return car;
    }

    /// <summary>A street prop in a group: tagged "props", kinematic until knocked loose.</summary>
    public static Rigidbody Prop(Vector3 at, Transform group)
    {
        var go = new GameObject("prop") { Tag = "props" };
        go.Transform.SetParent(group, false);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 20f;
        return rb;
    }

    /// <summary>Where a limb of the player is now, at floor level.</summary>
    public static Vector3 Under(Transform limb) => new(limb.Position.X, 0f, limb.Position.Z);

    public static Collider Panel(main_car_ai_script car) => car.Transform.Find("Colliders").GetChild(0).GameObject.GetComponent<Collider>();
}
