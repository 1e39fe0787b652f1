using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// How people look and fall: meshes on the rig's visual parts, and the ragdoll limbs (collider,
/// kinematic body, joint to the parent limb) on its bones. Used through the humanoid builder's
/// hooks unless the game has set its own.
/// </summary>
public static class PeopleLooks
{
    private static readonly Dictionary<uint, Material> Materials = new();
    public static readonly Material MoneyMaterial = new("money", new Color(0.3f, 0.8f, 0.35f)) { Emission = new Color(0.05f, 0.25f, 0.08f) };
    private static readonly Material GunMetal = new("gun_metal", new Color(0.12f, 0.12f, 0.13f));

    private static Material MaterialFor(Color c)
    {
        uint key = (uint)(c.R * 255) << 24 | (uint)(c.G * 255) << 16 | (uint)(c.B * 255) << 8 | (uint)(c.A * 255);
        lock (Materials)
        {
            if (!Materials.TryGetValue(key, out var m)) Materials[key] = m = new Material("person", c);
            return m;
        }
    }

    /// <summary>A mesh of the part's shape scaled to its size (capsules along local y).</summary>
    public static void AttachVisual(GameObject part, BodyPartShape shape, Vector3 size, Color color)
    {
        if (part.GetComponent<MeshRenderer>() != null) return;
        var r = part.AddComponent<MeshRenderer>();
        r.Material = MaterialFor(color);
        r.CastShadows = false;
        switch (shape)
        {
            case BodyPartShape.Sphere:
                r.Mesh = Mesh.Sphere;
                part.Transform.LocalScale = size;
                break;
            case BodyPartShape.Capsule:
                r.Mesh = Mesh.Capsule;
                part.Transform.LocalScale = new Vector3(size.X, size.Y * 0.5f, size.Z);
                break;
            default:
                r.Mesh = Mesh.Box;
                part.Transform.LocalScale = size;
                break;
        }
    }

    /// <summary>A limb of the ragdoll: its collider, a kinematic body, and a joint to the parent limb's body.</summary>
    public static void AttachLimb(GameObject bone, LimbInfo limb)
    {
        if (bone.GetComponent<Rigidbody>() != null) return;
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
                c.Radius = limb.Radius;
                break;
            }
            default:
            {
                var c = bone.AddComponent<CapsuleCollider>();
                c.Center = limb.Center;
                c.Radius = limb.Radius;
                c.Height = limb.Height;
                break;
            }
        }
        var body = bone.AddComponent<Rigidbody>();
        body.Mass = limb.Mass;
        body.IsKinematic = true;
        body.Drag = 0.05f;
        body.AngularDrag = 0.5f;
        bone.AddComponent<RagdollPartScript>();
        if (limb.JointParent is HumanBodyBones parentBone)
        {
            var parent = FindUp(bone.Transform, parentBone.ToString());
            var parentBody = parent != null ? parent.GameObject.GetComponent<Rigidbody>() : null;
            if (parentBody != null)
            {
                var j = bone.AddComponent<CharacterJoint>();
                j.ConnectedBody = parentBody;
                j.Anchor = Vector3.Zero;
                if (limb.SwingLimit > 0f)
                {
                    j.Axis = Vector3.UnitY; // twist about the limb, swing in a cone
                    j.SwingLimit = limb.SwingLimit;
                }
                else
                {
                    // elbows and knees: a bend about the side axis, barely any swing (the solver
                    // takes no cone of zero width)
                    j.Axis = Vector3.UnitX;
                    j.SwingLimit = 5f;
                }
                j.LowTwistLimit = limb.TwistMin;
                j.HighTwistLimit = limb.TwistMax;
            }
        }
    }

    private static Transform FindUp(Transform t, string name)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.Name == name) return p;
        return null;
    }

    /// <summary>The humanoid with meshes and limbs, as a template. A woman's rig is a little slighter.</summary>
    public static GameObject BuildRig(string name, HumanoidLook look, bool slight)
    {
        var oldVisual = HumanoidBuilder.AttachVisual;
        var oldLimb = HumanoidBuilder.AttachLimb;
        HumanoidBuilder.AttachVisual ??= AttachVisual;
        HumanoidBuilder.AttachLimb ??= AttachLimb;
        GameObject root;
        try
        {
            root = HumanoidBuilder.Build(name, look, PeopleControllers.Person, asTemplate: true);
        }
        finally
        {
            HumanoidBuilder.AttachVisual = oldVisual;
            HumanoidBuilder.AttachLimb = oldLimb;
        }
        if (slight)
        {
            // narrower shoulders and hips read as a woman at street distance
            foreach (var partName in new[] { "UpperChest_Visual", "Chest_Visual", "Spine_Visual" })
            {
                var p = root.Transform.FindDeep(partName);
                if (p != null) p.LocalScale = new Vector3(p.LocalScale.X * 0.86f, p.LocalScale.Y, p.LocalScale.Z * 0.95f);
            }
            var hair = root.Transform.FindDeep("Hair_Visual");
            if (hair != null)
            {
                hair.LocalScale = new Vector3(0.23f, 0.2f, 0.24f);
                hair.LocalPosition = new Vector3(0f, 0.12f, -0.04f);
            }
        }
        return root;
    }

    /// <summary>A gun model named like the gun (its name is also the gun's animator bool).</summary>
    public static GameObject GunModel(string name, bool longGun)
    {
        // the root carries no mesh of its own: the visible part is its child
        var gun = GameObject.CreateTemplate(name);
        var body = GameObject.CreateTemplate(name + "_Visual");
        body.Transform.SetParent(gun.Transform, false);
        gun.Transform.LocalScale = Vector3.One;
        body.Transform.LocalScale = longGun ? new Vector3(0.06f, 0.09f, 0.8f) : new Vector3(0.04f, 0.1f, 0.22f);
        body.Transform.LocalPosition = new Vector3(0f, 0f, longGun ? 0.3f : 0.08f);
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = Mesh.Box;
        br.Material = GunMetal;
        return gun;
    }
}

/// <summary>The shared animator controller of people.</summary>
public static class PeopleControllers
{
    private static AnimatorController _person;
    public static AnimatorController Person => _person ??= HumanoidControllers.CreatePerson();
}
