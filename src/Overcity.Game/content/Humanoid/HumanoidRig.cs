using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Shape of a visible body part; a capsule or cylinder runs along the part's local Y.</summary>
public enum BodyPartShape { Box, Sphere, Capsule }

/// <summary>Collider shape of a ragdoll limb.</summary>
public enum LimbShape { Box, Sphere, Capsule }

/// <summary>
/// What a ragdoll limb needs on its bone object: a collider (shape, centre and size in the bone's
/// space; capsules along local Y), a rigid body of the given mass (kinematic until a ragdoll switches
/// it on), and a joint to the parent limb's body with swing and twist limits in degrees.
/// </summary>
public sealed class LimbInfo
{
    public HumanBodyBones Bone;
    public LimbShape Shape;
    public Vector3 Center;
    /// <summary>Box: full extents. Sphere: (diameter, diameter, diameter). Capsule: (diameter, height, diameter).</summary>
    public Vector3 Size;
    public float Radius;
    public float Height;
    public float Mass;
    /// <summary>The limb whose body this one hangs from; null for the hips (the ragdoll's root body).</summary>
    public HumanBodyBones? JointParent;
    public float SwingLimit;
    public float TwistMin;
    public float TwistMax;
}

/// <summary>Colours of one character's outfit.</summary>
public sealed class HumanoidLook
{
    public Color Skin = Color.FromBytes(224, 172, 140, 255);
    public Color Shirt = Color.FromBytes(70, 110, 180, 255);
    public Color Trousers = Color.FromBytes(50, 50, 60, 255);
    public Color Shoes = Color.FromBytes(30, 25, 20, 255);
    public Color Hair = Color.FromBytes(40, 30, 20, 255);

    public static HumanoidLook Player => new() { Shirt = Color.FromBytes(200, 30, 40, 255), Trousers = Color.FromBytes(30, 40, 110, 255) };
    public static HumanoidLook Police => new() { Shirt = Color.FromBytes(30, 45, 90, 255), Trousers = Color.FromBytes(25, 30, 55, 255) };
    public static HumanoidLook Army => new() { Shirt = Color.FromBytes(85, 95, 55, 255), Trousers = Color.FromBytes(70, 75, 45, 255), Shoes = Color.FromBytes(40, 35, 25, 255) };
    public static HumanoidLook Gangster => new() { Shirt = Color.FromBytes(25, 25, 28, 255), Trousers = Color.FromBytes(20, 20, 22, 255) };
    public static HumanoidLook Thug => new() { Shirt = Color.FromBytes(150, 60, 30, 255), Trousers = Color.FromBytes(60, 70, 90, 255) };

    /// <summary>A civilian outfit from a small palette; the same variant always looks the same.</summary>
    public static HumanoidLook Civilian(int variant)
    {
        Color[] shirts = { Color.FromBytes(220, 200, 60, 255), Color.FromBytes(60, 160, 90, 255), Color.FromBytes(230, 230, 230, 255), Color.FromBytes(150, 80, 160, 255), Color.FromBytes(90, 160, 200, 255) };
        Color[] trousers = { Color.FromBytes(60, 60, 70, 255), Color.FromBytes(110, 90, 60, 255), Color.FromBytes(40, 60, 110, 255) };
        Color[] skins = { Color.FromBytes(224, 172, 140, 255), Color.FromBytes(160, 110, 75, 255), Color.FromBytes(110, 75, 50, 255), Color.FromBytes(240, 200, 170, 255) };
        int v = Math.Abs(variant);
        return new HumanoidLook { Shirt = shirts[v % shirts.Length], Trousers = trousers[v / 2 % trousers.Length], Skin = skins[v / 3 % skins.Length] };
    }
}

/// <summary>
/// The humanoid rig of every character: an adult of about 1.8 m standing on its root's origin and
/// facing +z. The root's first child is the armature (the ragdoll limbs live under it); bones carry
/// the <see cref="HumanBodyBones"/> names, rest rotations are identity and limbs hang along −y.
/// Visible parts and ragdoll limbs are attached through two hooks so the renderer and the physics
/// can be plugged in without touching this file.
/// </summary>
public static class HumanoidRig
{
    public const string ArmatureName = "Armature";
    public const string VisualSuffix = "_Visual";

    /// <summary>Bone, parent bone (null: the armature) and rest position in the parent's space.</summary>
    public static readonly (HumanBodyBones bone, HumanBodyBones? parent, Vector3 local)[] Bones =
    {
        (HumanBodyBones.Hips, null, new Vector3(0f, 0.97f, 0f)),
        (HumanBodyBones.Spine, HumanBodyBones.Hips, new Vector3(0f, 0.10f, 0f)),
        (HumanBodyBones.Chest, HumanBodyBones.Spine, new Vector3(0f, 0.17f, 0f)),
        (HumanBodyBones.UpperChest, HumanBodyBones.Chest, new Vector3(0f, 0.13f, 0f)),
        (HumanBodyBones.Neck, HumanBodyBones.UpperChest, new Vector3(0f, 0.15f, 0f)),
        (HumanBodyBones.Head, HumanBodyBones.Neck, new Vector3(0f, 0.10f, 0f)),
        (HumanBodyBones.LeftShoulder, HumanBodyBones.UpperChest, new Vector3(-0.04f, 0.10f, 0f)),
        (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftShoulder, new Vector3(-0.15f, 0f, 0f)),
        (HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, new Vector3(0f, -0.28f, 0f)),
        (HumanBodyBones.LeftHand, HumanBodyBones.LeftLowerArm, new Vector3(0f, -0.26f, 0f)),
        (HumanBodyBones.RightShoulder, HumanBodyBones.UpperChest, new Vector3(0.04f, 0.10f, 0f)),
        (HumanBodyBones.RightUpperArm, HumanBodyBones.RightShoulder, new Vector3(0.15f, 0f, 0f)),
        (HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, new Vector3(0f, -0.28f, 0f)),
        (HumanBodyBones.RightHand, HumanBodyBones.RightLowerArm, new Vector3(0f, -0.26f, 0f)),
        (HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, new Vector3(-0.10f, -0.05f, 0f)),
        (HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, new Vector3(0f, -0.43f, 0f)),
        (HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg, new Vector3(0f, -0.41f, 0f)),
        (HumanBodyBones.LeftToes, HumanBodyBones.LeftFoot, new Vector3(0f, -0.05f, 0.13f)),
        (HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, new Vector3(0.10f, -0.05f, 0f)),
        (HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, new Vector3(0f, -0.43f, 0f)),
        (HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg, new Vector3(0f, -0.41f, 0f)),
        (HumanBodyBones.RightToes, HumanBodyBones.RightFoot, new Vector3(0f, -0.05f, 0.13f)),
    };

    private enum Cloth { Skin, Shirt, Trousers, Shoes, Hair }

    /// <summary>Visible parts: bone, shape, centre in the bone's space, size, and which colour of the look.</summary>
    private static readonly (HumanBodyBones bone, BodyPartShape shape, Vector3 center, Vector3 size, Cloth cloth)[] Parts =
    {
        (HumanBodyBones.Hips, BodyPartShape.Box, new Vector3(0f, -0.02f, 0f), new Vector3(0.34f, 0.18f, 0.20f), Cloth.Trousers),
        (HumanBodyBones.Spine, BodyPartShape.Box, new Vector3(0f, 0.085f, 0f), new Vector3(0.31f, 0.17f, 0.19f), Cloth.Shirt),
        (HumanBodyBones.Chest, BodyPartShape.Box, new Vector3(0f, 0.065f, 0f), new Vector3(0.35f, 0.13f, 0.21f), Cloth.Shirt),
        (HumanBodyBones.UpperChest, BodyPartShape.Box, new Vector3(0f, 0.075f, 0f), new Vector3(0.40f, 0.16f, 0.22f), Cloth.Shirt),
        (HumanBodyBones.Neck, BodyPartShape.Capsule, new Vector3(0f, 0.05f, 0f), new Vector3(0.10f, 0.12f, 0.10f), Cloth.Skin),
        (HumanBodyBones.Head, BodyPartShape.Sphere, new Vector3(0f, 0.10f, 0.01f), new Vector3(0.22f, 0.24f, 0.23f), Cloth.Skin),
        (HumanBodyBones.LeftUpperArm, BodyPartShape.Capsule, new Vector3(0f, -0.14f, 0f), new Vector3(0.10f, 0.32f, 0.10f), Cloth.Shirt),
        (HumanBodyBones.LeftLowerArm, BodyPartShape.Capsule, new Vector3(0f, -0.13f, 0f), new Vector3(0.09f, 0.29f, 0.09f), Cloth.Skin),
        (HumanBodyBones.LeftHand, BodyPartShape.Box, new Vector3(0f, -0.07f, 0f), new Vector3(0.06f, 0.15f, 0.09f), Cloth.Skin),
        (HumanBodyBones.RightUpperArm, BodyPartShape.Capsule, new Vector3(0f, -0.14f, 0f), new Vector3(0.10f, 0.32f, 0.10f), Cloth.Shirt),
        (HumanBodyBones.RightLowerArm, BodyPartShape.Capsule, new Vector3(0f, -0.13f, 0f), new Vector3(0.09f, 0.29f, 0.09f), Cloth.Skin),
        (HumanBodyBones.RightHand, BodyPartShape.Box, new Vector3(0f, -0.07f, 0f), new Vector3(0.06f, 0.15f, 0.09f), Cloth.Skin),
        (HumanBodyBones.LeftUpperLeg, BodyPartShape.Capsule, new Vector3(0f, -0.215f, 0f), new Vector3(0.15f, 0.47f, 0.15f), Cloth.Trousers),
        (HumanBodyBones.LeftLowerLeg, BodyPartShape.Capsule, new Vector3(0f, -0.205f, 0f), new Vector3(0.12f, 0.44f, 0.12f), Cloth.Trousers),
        (HumanBodyBones.LeftFoot, BodyPartShape.Box, new Vector3(0f, -0.04f, 0.06f), new Vector3(0.10f, 0.08f, 0.25f), Cloth.Shoes),
        (HumanBodyBones.RightUpperLeg, BodyPartShape.Capsule, new Vector3(0f, -0.215f, 0f), new Vector3(0.15f, 0.47f, 0.15f), Cloth.Trousers),
        (HumanBodyBones.RightLowerLeg, BodyPartShape.Capsule, new Vector3(0f, -0.205f, 0f), new Vector3(0.12f, 0.44f, 0.12f), Cloth.Trousers),
        (HumanBodyBones.RightFoot, BodyPartShape.Box, new Vector3(0f, -0.04f, 0.06f), new Vector3(0.10f, 0.08f, 0.25f), Cloth.Shoes),
    };

    /// <summary>
    /// The ragdoll: eleven limbs, about 71 kg, weighted like a body (trunk near half of it, head 5 kg,
    /// the limbs light) so the trunk settles first and the arms cannot hold it up. The chest body covers
    /// spine and chest; forearms carry the hands and shins the feet, so those need no body of their own.
    /// </summary>
    public static readonly LimbInfo[] Limbs =
    {
        Box(HumanBodyBones.Hips, new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.22f, 0.22f), 12f, null, 0f, 0f, 0f),
        Box(HumanBodyBones.Chest, new Vector3(0f, 0.12f, 0f), new Vector3(0.38f, 0.36f, 0.22f), 20f, HumanBodyBones.Hips, 30f, -25f, 25f),
        Sphere(HumanBodyBones.Head, new Vector3(0f, 0.10f, 0f), 0.11f, 5f, HumanBodyBones.Chest, 40f, -50f, 50f),
        Capsule(HumanBodyBones.LeftUpperArm, -0.14f, 0.05f, 0.32f, 2f, HumanBodyBones.Chest, 80f, -70f, 10f),
        Capsule(HumanBodyBones.LeftLowerArm, -0.20f, 0.045f, 0.44f, 1.5f, HumanBodyBones.LeftUpperArm, 0f, -90f, 0f),
        Capsule(HumanBodyBones.RightUpperArm, -0.14f, 0.05f, 0.32f, 2f, HumanBodyBones.Chest, 80f, -70f, 10f),
        Capsule(HumanBodyBones.RightLowerArm, -0.20f, 0.045f, 0.44f, 1.5f, HumanBodyBones.RightUpperArm, 0f, -90f, 0f),
        Capsule(HumanBodyBones.LeftUpperLeg, -0.215f, 0.075f, 0.47f, 9f, HumanBodyBones.Hips, 30f, -20f, 70f),
        Capsule(HumanBodyBones.LeftLowerLeg, -0.23f, 0.06f, 0.50f, 4.5f, HumanBodyBones.LeftUpperLeg, 0f, 0f, 80f),
        Capsule(HumanBodyBones.RightUpperLeg, -0.215f, 0.075f, 0.47f, 9f, HumanBodyBones.Hips, 30f, -20f, 70f),
        Capsule(HumanBodyBones.RightLowerLeg, -0.23f, 0.06f, 0.50f, 4.5f, HumanBodyBones.RightUpperLeg, 0f, 0f, 80f),
    };

    private static LimbInfo Box(HumanBodyBones b, Vector3 c, Vector3 size, float mass, HumanBodyBones? parent, float swing, float tmin, float tmax) =>
        new() { Bone = b, Shape = LimbShape.Box, Center = c, Size = size, Mass = mass, JointParent = parent, SwingLimit = swing, TwistMin = tmin, TwistMax = tmax };

    private static LimbInfo Sphere(HumanBodyBones b, Vector3 c, float r, float mass, HumanBodyBones? parent, float swing, float tmin, float tmax) =>
        new() { Bone = b, Shape = LimbShape.Sphere, Center = c, Radius = r, Size = new Vector3(2 * r), Mass = mass, JointParent = parent, SwingLimit = swing, TwistMin = tmin, TwistMax = tmax };

    private static LimbInfo Capsule(HumanBodyBones b, float cy, float r, float h, float mass, HumanBodyBones? parent, float swing, float tmin, float tmax) =>
        new() { Bone = b, Shape = LimbShape.Capsule, Center = new Vector3(0f, cy, 0f), Radius = r, Height = h, Size = new Vector3(2 * r, h, 2 * r), Mass = mass, JointParent = parent, SwingLimit = swing, TwistMin = tmin, TwistMax = tmax };

    /// <summary>Total height of the rig standing at rest (top of the head above the root).</summary>
    public static float StandingHeight
    {
        get
        {
            float y = 0f;
            foreach (var (bone, _, local) in Bones)
                if (bone is HumanBodyBones.Hips or HumanBodyBones.Spine or HumanBodyBones.Chest or HumanBodyBones.UpperChest or HumanBodyBones.Neck or HumanBodyBones.Head)
                    y += local.Y;
            return y + 0.10f + 0.12f; // head part centre and half its height
        }
    }

    internal static void BuildBones(GameObject root, HumanoidLook look)
    {
        var scene = root.Scene;
        var armature = new GameObject(ArmatureName, scene);
        armature.Transform.SetParent(root.Transform, false);
        armature.Transform.SetSiblingIndex(0);
        var objects = new GameObject[(int)HumanBodyBones.LastBone];
        foreach (var (bone, parent, local) in Bones)
        {
            var go = new GameObject(bone.ToString(), scene);
            var parentT = parent.HasValue ? objects[(int)parent.Value].Transform : armature.Transform;
            go.Transform.SetParent(parentT, false);
            go.Transform.LocalPosition = local;
            objects[(int)bone] = go;
        }
        foreach (var (bone, shape, center, size, cloth) in Parts)
        {
            var part = new GameObject(bone + VisualSuffix, scene);
            part.Transform.SetParent(objects[(int)bone].Transform, false);
            part.Transform.LocalPosition = center;
            var color = cloth switch
            {
                Cloth.Skin => look.Skin,
                Cloth.Shirt => look.Shirt,
                Cloth.Trousers => look.Trousers,
                Cloth.Shoes => look.Shoes,
                _ => look.Hair,
            };
            HumanoidBuilder.AttachVisual?.Invoke(part, shape, size, color);
            // one soft shadow per body, from the hips, instead of a smear of one per part
            if (bone != HumanBodyBones.Hips && part.GetComponent<MeshRenderer>() is { } mr) mr.CastShadows = false;
        }
        // hair: a flat cap on the head
        var hair = new GameObject("Hair" + VisualSuffix, scene);
        hair.Transform.SetParent(objects[(int)HumanBodyBones.Head].Transform, false);
        hair.Transform.LocalPosition = new Vector3(0f, 0.19f, -0.01f);
        HumanoidBuilder.AttachVisual?.Invoke(hair, BodyPartShape.Box, new Vector3(0.21f, 0.07f, 0.22f), look.Hair);
        if (hair.GetComponent<MeshRenderer>() is { } hairRenderer) hairRenderer.CastShadows = false;

        foreach (var limb in Limbs) HumanoidBuilder.AttachLimb?.Invoke(objects[(int)limb.Bone], limb);
    }
}

/// <summary>
/// Builds characters: the rig of <see cref="HumanoidRig"/> with an <see cref="Animator"/> on the root.
/// Two hooks dress the rig: <see cref="AttachVisual"/> adds a mesh of a part's shape and size (metres,
/// capsules along local Y) centred on its object, <see cref="AttachLimb"/> adds a limb's collider,
/// kinematic rigid body and joint (see <see cref="LimbInfo"/>). Both default to <see cref="HumanoidBody"/>;
/// tests may swap them.
/// </summary>
public static class HumanoidBuilder
{
    public static Action<GameObject, BodyPartShape, Vector3, Color> AttachVisual = HumanoidBody.AddVisual;
    public static Action<GameObject, LimbInfo> AttachLimb = HumanoidBody.AddLimb;

    /// <summary>A character in the scene being built (or a template when <paramref name="asTemplate"/>).</summary>
    public static GameObject Build(string name, HumanoidLook look = null, AnimatorController controller = null, bool asTemplate = false)
    {
        var root = asTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        HumanoidRig.BuildBones(root, look ?? new HumanoidLook());
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
        return root;
    }
}
