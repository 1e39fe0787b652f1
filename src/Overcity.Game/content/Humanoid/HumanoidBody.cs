/*
 * Turns the bones of a humanoid into something visible and physical. AddVisual gives an object a
 * mesh, a scale and a material from a cache shared by all callers. AddLimb gives a bone a
 * collider, a kinematic body and, where it has a parent limb, a joint to the nearest body above.
 * Parent limbs must therefore be set up before their children, or the joint is left out.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The humanoid's flesh: a mesh on every body-part object and, on the limb bones, the ragdoll's
/// colliders, kinematic bodies and joints: the builder's default hooks.
/// </summary>
public static class HumanoidBody
{
    /// <summary>
    /// One material per colour, kept and shared, so changing a returned material changes every part
    /// that uses it.
    /// </summary>
    private static readonly Dictionary<Color, Material> Materials = new();

    public static Material MaterialFor(Color color)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(color, out var m)) Materials[color] = m = new Material("Skin " + color, color);
            return m;
        }
    }

    public static void AddVisual(GameObject go, BodyPartShape shape, Vector3 size, Color color)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.Material = MaterialFor(color);
        switch (shape)
        {
            case BodyPartShape.Capsule:
                mr.Mesh = Mesh.Capsule; // 2 high, radius 0.5
                // The mesh is 2 high, so Y is halved: a size of 0.4 gives a scale of 0.2 and a
                // height of 0.4.
                go.Transform.LocalScale = new Vector3(size.X, size.Y * 0.5f, size.Z);
                break;
            case BodyPartShape.Sphere:
                mr.Mesh = Mesh.Sphere;
                go.Transform.LocalScale = size;
                break;
            default:
                mr.Mesh = Mesh.Box;
                go.Transform.LocalScale = size;
                break;
        }
    }

    public static void AddLimb(GameObject bone, LimbInfo limb)
    {
        switch (limb.Shape)
        {
            case LimbShape.Box:
            {
                var c = bone.AddComponent<BoxCollider>();
                c.Center = limb.Center;
                c.Size = limb.Size;
                break;
            }
            case LimbShape.Sphere:
            {
                var c = bone.AddComponent<SphereCollider>();
                c.Center = limb.Center;
                // A radius of zero or less counts as not given and becomes half the width: 0.3
                // wide gives 0.15.
                c.Radius = limb.Radius > 0 ? limb.Radius : limb.Size.X * 0.5f;
                break;
            }
            default:
            {
                var c = bone.AddComponent<CapsuleCollider>();
                c.Center = limb.Center;
                c.Radius = limb.Radius > 0 ? limb.Radius : limb.Size.X * 0.5f;
                c.Height = limb.Height > 0 ? limb.Height : limb.Size.Y;
                c.Direction = 1;
                break;
            }
        }
        int layer = LayerMask.NameToLayer("RagdollLayer");
        // A negative number means no such layer; the bone then keeps the one it has.
        if (layer >= 0) bone.Layer = layer;
        var rb = bone.AddComponent<Rigidbody>();
        rb.Mass = limb.Mass;
        rb.IsKinematic = true; // the animation drives the limbs until a ragdoll lets go
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        bone.AddComponent<RagdollPartScript>();
        if (limb.JointParent == null) return;
        // The search starts at the parent because this bone has just got a body of its own and
        // would otherwise find itself.
        var parentBody = bone.Transform.Parent?.GameObject.GetComponentInParent<Rigidbody>();
        if (parentBody == null) return;
        var joint = bone.AddComponent<CharacterJoint>();
        joint.ConnectedBody = parentBody;
        joint.Anchor = Vector3.Zero;
        if (limb.SwingLimit > 0f)
        {
            joint.Axis = Vector3.UnitY; // twist about the limb, swing in a cone
            joint.SwingLimit = limb.SwingLimit;
        }
        else
        {
            // elbows and knees bend about the side axis with barely any swing
            joint.Axis = Vector3.UnitX;
            joint.SwingLimit = 5f;
        }
        joint.LowTwistLimit = limb.TwistMin;
        joint.HighTwistLimit = limb.TwistMax;
    }
}
