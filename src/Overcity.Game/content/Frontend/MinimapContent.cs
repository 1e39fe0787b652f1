using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The minimap in the HUD's top-left corner: a second camera looking down on the streets around the
/// player, drawn into a HUD frame, with icons (player, destination, police, cars) on a layer only it
/// sees, each kept within the minimap's radius.
/// </summary>
public static class MinimapContent
{
    /// <summary>Metres from the player to the minimap's edge.</summary>
    public const float MinimapSize = 55f;

    /// <summary>Icons float this high over the street, above car roofs and heads (the clamp measures in 3D from 1 m up, so they stay low).</summary>
    public const float IconHeight = 3.2f;

    /// <summary>The minimap camera's height over the player.</summary>
    public const float CameraHeight = 150f;

    /// <summary>The city's content step (after the population: the pool templates get their icons).</summary>
    public static void Place(CityBuild city) => Build(city.Player, city.Layout, city.Scene);

    private static readonly Material PlayerIcon = Icon("minimap_player", new Color(0.2f, 0.6f, 1f));
    private static readonly Material PoliceIcon = Icon("minimap_police", new Color(0.95f, 0.15f, 0.15f));
    private static readonly Material CarIcon = Icon("minimap_car", new Color(0.95f, 0.95f, 0.95f));
    private static readonly Material DestinationIcon = Icon("minimap_destination", new Color(1f, 0.8f, 0.1f));

    private static Material Icon(string name, Color c) => new(name, c) { Unlit = true, Emission = c };

    public static void Build(PlayerSetup setup, CityLayout layout, Scene scene)
    {
        if (setup == null) return;
        var frame = UiKit.Box(setup.Hud.Root, "minimap_frame", UiKit.TopLeft, new Vector2(20f, 180f), new Vector2(210f, 210f), new Color(0f, 0f, 0f, 0.35f));
        frame.OutlineColor = new Color(1f, 1f, 1f, 0.8f);
        frame.RaycastTarget = false;

        var camera_object = new GameObject("minimap_camera");
        var cam = camera_object.AddComponent<Camera>();
        cam.FieldOfView = 2f * MathF.Atan(MinimapSize / CameraHeight) * 180f / MathF.PI;
        cam.FarClipPlane = CameraHeight + 20f;
        cam.NearClipPlane = 5f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.12f, 0.14f, 0.16f);
        cam.Aspect = 1f;
        cam.OnTopMask = 1 << Game_layers.Minimap; // icons show even beside a tall building
        var follow = camera_object.AddComponent<Minimap_camera>();
        follow.player = setup.Player.Transform;
        follow.view = setup.CameraRig.Rig.Transform;
        follow.frame = frame;
        follow.height = CameraHeight;
        // the gameplay view never shows the icons
        setup.CameraRig.Camera.CullingMask &= ~(1 << Game_layers.Minimap);

        Attach(setup.Player, setup.Player.Transform, PlayerIcon, 9f);
        if (layout?.PracticeYard != null)
        {
            var destination = new GameObject("minimap_destination_place");
            destination.Transform.Position = layout.PracticeYard.ShooterSpot;
            Attach(destination, setup.Player.Transform, DestinationIcon, 11f);
        }

        var manager = scene?.FindComponent<AI_Manager>(true);
        if (manager == null) return;
        // the pools are cloned from these templates at the manager's start, icons and all
        if (manager.cars_ai != null) foreach (var t in manager.cars_ai) Attach(t, setup.Player.Transform, CarIcon, 7f);
        if (manager.police_cars_ai != null) foreach (var t in manager.police_cars_ai) Attach(t, setup.Player.Transform, PoliceIcon, 9f);
        if (manager.police_humans_ai != null) foreach (var t in manager.police_humans_ai) Attach(t, setup.Player.Transform, PoliceIcon, 7f);
    }

    /// <summary>An icon over <paramref name="target"/> that the minimap keeps within its radius of the player.</summary>
    public static GameObject Attach(GameObject target, Transform player, Material material, float size)
    {
        if (target == null) return null;
        var icon = target.CreateChild("minimap_icon");
        icon.Layer = Game_layers.Minimap;
        icon.Transform.LocalPosition = Vector3.Zero;
        icon.Transform.Position = new Vector3(target.Transform.Position.X, IconHeight, target.Transform.Position.Z);
        icon.Transform.LocalScale = new Vector3(size, 0.2f, size);
        var r = icon.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.Material = material;
        r.CastShadows = false;
        var clamp = icon.AddComponent<Clamped_inside_minimap>();
        clamp.player = player;
        clamp.MinimapSize = MinimapSize;
        return icon;
    }
}
