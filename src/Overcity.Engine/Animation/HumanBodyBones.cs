namespace Overcity.Engine;

/// <summary>The bones of a humanoid rig the animator knows by role. Bone objects carry these names.</summary>
public enum HumanBodyBones
{
    Hips,
    Spine,
    Chest,
    UpperChest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
    /// <summary>Count of bones; not a bone.</summary>
    LastBone,
}

/// <summary>Which bones a layer may pose. A layer without a mask poses the whole body.</summary>
public sealed class AvatarMask : Asset
{
    private readonly bool[] _active = new bool[(int)HumanBodyBones.LastBone];

    public AvatarMask(string name = "Mask") => Name = name;

    public bool this[HumanBodyBones bone]
    {
        get => (uint)bone < (uint)_active.Length && _active[(int)bone];
        set { if ((uint)bone < (uint)_active.Length) _active[(int)bone] = value; }
    }

    /// <summary>Whether the mask lets the hips' offset through (it follows the hips bone).</summary>
    public bool IncludesRoot => _active[(int)HumanBodyBones.Hips];

    public static AvatarMask Of(string name, params HumanBodyBones[] bones)
    {
        var m = new AvatarMask(name);
        foreach (var b in bones) m[b] = true;
        return m;
    }

    /// <summary>Spine up, arms and head: what an aiming or reloading layer poses over the legs' walk.</summary>
    public static AvatarMask UpperBody() => Of("UpperBody",
        HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.Neck, HumanBodyBones.Head,
        HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);
}

/// <summary>How a rig names its bones. The default uses the enum names themselves.</summary>
public sealed class Avatar : Asset
{
    private readonly string[] _names = new string[(int)HumanBodyBones.LastBone];

    public Avatar(string name = "Humanoid")
    {
        Name = name;
        for (int i = 0; i < _names.Length; i++) _names[i] = ((HumanBodyBones)i).ToString();
    }

    public string BoneName(HumanBodyBones bone) => (uint)bone < (uint)_names.Length ? _names[(int)bone] : null;

    public Avatar Map(HumanBodyBones bone, string objectName)
    {
        if ((uint)bone < (uint)_names.Length) _names[(int)bone] = objectName;
        return this;
    }

    public static readonly Avatar Default = new();
}
