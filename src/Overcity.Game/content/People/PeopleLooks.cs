using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// How people look: the rig dressed by the humanoid builder's hooks, slighter builds, and the
/// small props they carry.
/// </summary>
public static class PeopleLooks
{
    private static readonly Dictionary<uint, Material> Materials = new();
    public static readonly Material MoneyMaterial = new("money", new Color(0.3f, 0.8f, 0.35f)) { Emission = new Color(0.05f, 0.25f, 0.08f) };
    private static readonly Material GunMetal = new("gun_metal", new Color(0.12f, 0.12f, 0.13f));

    /// <summary>The humanoid with meshes and limbs, as a template. A woman's rig is a little slighter.</summary>
    public static GameObject BuildRig(string name, HumanoidLook look, bool slight)
    {
        var root = HumanoidBuilder.Build(name, look, PeopleControllers.Person, asTemplate: true);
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
    [KeptForTheRun] private static AnimatorController _person;
    public static AnimatorController Person => _person ??= HumanoidControllers.CreatePerson();
}
