/*
 * Builds ready-made colliders and bodies for the physics tests and logs the callbacks they get.
 * The Fx methods set up an object and return it for further changes, while a PhysicsProbe added to
 * an object turns callbacks into strings that tests count by exact text.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class Fx
{
    public static GameObject Box(string name, Vector3 pos, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// The y given is the top surface: for 0 the slab is centred at -0.5 and spans -1 to 0.
    /// </summary>
    public static GameObject Ground(float y = 0f) => Box("Ground", new Vector3(0, y - 0.5f, 0), new Vector3(100, 1, 100));

    public static Rigidbody DynamicBox(string name, Vector3 pos, Vector3 size, float mass = 1f)
    {
        var go = Box(name, pos, size);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Unlike Box, whose position is its centre, this takes the position of the foot: with height
    /// 1.8 the collider's centre sits 0.9 above it.
    /// </summary>
    public static Rigidbody Capsule(string name, Vector3 pos, float radius = 0.3f, float height = 1.8f)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = radius;
        cap.Height = height;
        cap.Center = new Vector3(0, height / 2f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        return rb;
    }

    public static GameObject Trigger(string name, Vector3 pos, float radius)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = true;
        return go;
    }
}

/// <summary>Records every trigger and contact callback its object receives.</summary>
public sealed class PhysicsProbe : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    public Vector3 FirstRelativeVelocity;
    public int FirstContactCount;
    public Vector3 FirstNormal;

    public override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    public override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
    public override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    public override void OnCollisionEnter(Collision c)
    {
        // The First fields are taken from the first contact alone, and FirstNormal stays zero if
        // that one reports no points.
        if (Collisions.Count == 0)
        {
            FirstRelativeVelocity = c.RelativeVelocity;
            FirstContactCount = c.ContactCount;
            if (c.ContactCount > 0) FirstNormal = c.GetContact(0).Normal;
        }
        Collisions.Add(c);
        // The leading c marks a collision: "center Box" is a contact beginning, "enter Box" a
        // trigger.
        Events.Add("center " + c.Collider.Name);
    }

    public override void OnCollisionStay(Collision c) => Events.Add("cstay " + c.Collider.Name);
    public override void OnCollisionExit(Collision c) => Events.Add("cexit " + c.Collider.Name);

    /// <summary>
    /// Compares whole strings, so "enter Box" does not also count "center Box".
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}
