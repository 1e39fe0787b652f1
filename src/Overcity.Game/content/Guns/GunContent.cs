using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The guns out in the city: pickups on the sidewalks (the pistol a few steps ahead of the spawn, so
/// a new player finds it first) and the practice yard's targets with a rifle at the shooter's spot.
/// </summary>
public static class GunContent
{
    /// <summary>Content step of the city: the pickups and the practice yard.</summary>
    public static void Place(CityBuild city) => Place(city.Layout);

    /// <summary>Tag of the practice targets: it contains "Enemy", so a shot marks them like a person.</summary>
    public const string target_tag = "Enemy_Target";

    /// <summary>How far along <paramref name="right"/> the spawn's sidewalk ends on the side of its block, plus a little.</summary>
    private static float OffWalkingLine(CityLayout layout, Vector3 right)
    {
        var p = layout.SpawnPoint;
        foreach (var s in layout.Sidewalks)
        {
            if (!s.Area.Contains(p.X, p.Z) || s.BlockIndex < 0) continue;
            var block = layout.Blocks[s.BlockIndex].Area;
            float side = Vector3.Dot(new Vector3(block.CenterX - p.X, 0f, block.CenterZ - p.Z), right) >= 0f ? 1f : -1f;
            // distance to the strip's edge that faces the block, measured along right
            float edge = MathF.Abs(right.X) > MathF.Abs(right.Z)
                ? (side * right.X > 0f ? s.Area.MaxX - p.X : p.X - s.Area.MinX)
                : (side * right.Z > 0f ? s.Area.MaxZ - p.Z : p.Z - s.Area.MinZ);
            return side * (edge + 0.6f);
        }
        return 0.8f;
    }

    public static void Place(CityLayout layout)
    {
        if (layout == null) return;
        var forward = new Vector3(MathF.Sin(layout.SpawnYaw * MathF.PI / 180f), 0f, MathF.Cos(layout.SpawnYaw * MathF.PI / 180f));
        CreatePickup("Pistol", layout.SpawnPoint + forward * 2.5f);
        CreatePickup("Revolver", layout.SpawnPoint + forward * 16f);
        // a first target down the sidewalk, so the pistol can be tried at once; it stands just off the
        // walking line, on the lot side, so a player walking ahead does not run into it
        var right = new Vector3(forward.Z, 0f, -forward.X);
        CreateTarget(-1, layout.SpawnPoint + forward * 11f + right * OffWalkingLine(layout, right), forward);
        foreach (var poi in layout.PointsOfInterest)
        {
            switch (poi.Name)
            {
                case "Park": CreatePickup("Shotgun", poi.Position + new Vector3(2f, 0f, 0f)); break;
                case "Central Crossroads": CreatePickup("Uzi", poi.Position + new Vector3(0f, 0f, 0f)); break;
                case "Tallest Building": CreatePickup("Sniper", poi.Position); break;
            }
        }
        var yard = layout.PracticeYard;
        if (yard != null)
        {
            var across = new Vector3(yard.Facing.Z, 0f, -yard.Facing.X);
            CreatePickup("AK47", yard.ShooterSpot - across * 2f);
            CreatePickup("M4", yard.ShooterSpot + across * 2f);
            for (int i = 0; i < yard.TargetSpots.Count; i++) CreateTarget(i, yard.TargetSpots[i], yard.Facing);
        }
    }

    /// <summary>
    /// A pickup: a holder "&lt;gun&gt;_pickup" with the turning display and a trigger child named like
    /// the gun and tagged for its class. Taking it switches the holder off.
    /// </summary>
    public static GameObject CreatePickup(string gunName, Vector3 position)
    {
        var stats = GunArsenal.Find(gunName);
        var holder = new GameObject(gunName + "_pickup") { Layer = GunArsenal.ignore_raycast_layer };
        holder.Transform.Position = position;

        var pad = new GameObject("pickup_pad") { Layer = GunArsenal.ignore_raycast_layer };
        pad.Transform.SetParent(holder.Transform, false);
        pad.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        pad.Transform.LocalScale = new Vector3(0.9f, 0.02f, 0.9f);
        var pad_renderer = pad.AddComponent<MeshRenderer>();
        pad_renderer.Mesh = Mesh.Cylinder;
        pad_renderer.CastShadows = false;
        pad_renderer.Material = PadMaterial;

        if (stats != null)
        {
            var display = new GameObject("pickup_display") { Layer = GunArsenal.ignore_raycast_layer };
            display.Transform.SetParent(holder.Transform, false);
            display.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
            var model = GunArsenal.GunModel(stats);
            model.Layer = GunArsenal.ignore_raycast_layer;
            model.Transform.SetParent(display.Transform, false);
            model.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
            model.Transform.LocalPosition = new Vector3(0f, 0f, -stats.Length * 0.4f);
            display.AddComponent<pickup_spin>();
        }

        var trigger = new GameObject(gunName)
        {
            Tag = stats != null && stats.LongGun ? "Pickable_Rifles" : "Pickable_guns",
            Layer = GunArsenal.ignore_raycast_layer,
        };
        trigger.Transform.SetParent(holder.Transform, false);
        var body = trigger.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0f, 0.6f, 0f);
        sphere.Radius = 0.7f;
        sphere.IsTrigger = true;
        return holder;
    }

    private static readonly Material PadMaterial = new("gun_pickup_pad", new Color(1f, 0.78f, 0.2f)) { Emission = new Color(0.45f, 0.3f, 0.05f) };
    private static readonly Material TargetMaterial = new("practice_target", new Color(0.95f, 0.93f, 0.86f));
    private static readonly Material RingMaterial = new("practice_ring", new Color(0.85f, 0.1f, 0.1f));
    private static readonly Material PostMaterial = new("practice_post", new Color(0.35f, 0.25f, 0.15f));

    /// <summary>A standing target board facing the shooter; its board stops shots.</summary>
    public static GameObject CreateTarget(int index, Vector3 position, Vector3 facing)
    {
        var root = new GameObject(index < 0 ? "practice_target_spawn" : "practice_target_" + index);
        root.Transform.Position = position;
        root.Transform.Rotation = Quat.LookRotation(-facing);
        Part(root, "post", Mesh.Box, PostMaterial, new Vector3(0f, 0.6f, -0.05f), new Vector3(0.12f, 1.2f, 0.12f));
        var board = Part(root, "board", Mesh.Box, TargetMaterial, new Vector3(0f, 1.55f, 0f), new Vector3(1f, 1.2f, 0.06f));
        board.Tag = target_tag;
        board.AddComponent<BoxCollider>().SharedMaterial = Surface_kind.wood; // cardboard on a post: splinters, never blood
        Part(root, "ring", Mesh.Cylinder, RingMaterial, new Vector3(0f, 1.55f, 0.035f), new Vector3(0.55f, 0.01f, 0.55f), Quat.Euler(90f, 0f, 0f));
        Part(root, "bull", Mesh.Cylinder, TargetMaterial, new Vector3(0f, 1.55f, 0.04f), new Vector3(0.3f, 0.01f, 0.3f), Quat.Euler(90f, 0f, 0f));
        Part(root, "eye", Mesh.Cylinder, RingMaterial, new Vector3(0f, 1.55f, 0.045f), new Vector3(0.1f, 0.01f, 0.1f), Quat.Euler(90f, 0f, 0f));
        return root;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 local, Vector3 scale, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = scale;
        if (rotation.HasValue) go.Transform.LocalRotation = rotation.Value;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}
