using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The intro flight: a camera of its own that, once its animator is switched on, flies a curve over
/// the city (high over the centre, round the tallest tower, down to the player) and then hands over
/// to the player's camera.
/// </summary>
public static class CutSceneContent
{
    public const string CameraName = "cut_scene_cam";
    public const string StateName = "city_flight";

    public static cut_scene_manager Build(CityLayout layout, GameObject main_ui, GameObject tuts)
    {
        var manager_object = new GameObject("cut_scene_manager");
        var cam_object = manager_object.CreateChild(CameraName);
        cam_object.Tag = Camera.MainCameraTag;
        var camera = cam_object.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1200f;
        camera.Priority = 10; // over the player's camera while it flies
        camera.Enabled = false;
        var animator = cam_object.AddComponent<Animator>();
        animator.Controller = AnimatorController.Single(FlightClip(layout), StateName);
        animator.Enabled = false;
        // the flight's camera only exists for the flight
        cam_object.AddComponent<cut_scene_camera_switch>().flight = animator;

        var manager = manager_object.AddComponent<cut_scene_manager>();
        manager.cut_scene_animator_cam = animator;
        manager.main_ui = main_ui;
        manager.tuts = tuts;
        // called by name when the flight ends: looked up while loading rather than in play
        manager.PrepareCall(nameof(cut_scene_manager.game_Start));
        return manager;
    }

    /// <summary>The flight: world poses (the camera object has no parent), looking where it goes.</summary>
    public static AnimationClip FlightClip(CityLayout layout)
    {
        var spawn = layout.SpawnPoint;
        var centre = new Vector3(layout.Bounds.CenterX, 0f, layout.Bounds.CenterZ);
        var tall = layout.FindPoint("Tallest Building")?.Position ?? centre;
        float yaw = layout.SpawnYaw;
        var back = new Vector3(-MathF.Sin(yaw * MathF.PI / 180f), 0f, -MathF.Cos(yaw * MathF.PI / 180f));

        var points = new[]
        {
            centre + new Vector3(-220f, 140f, -220f),
            centre + new Vector3(0f, 120f, -160f),
            tall + new Vector3(70f, 90f, 40f),
            tall + new Vector3(-60f, 70f, 60f),
            spawn + back * 40f + new Vector3(0f, 30f, 0f),
            spawn + back * 6f + new Vector3(0.8f, 2.4f, 0f),
        };
        var looks = new[] { centre, tall, tall, spawn, spawn + new Vector3(0f, 1.5f, 0f), spawn - back * 10f + new Vector3(0f, 1.5f, 0f) };
        var curve = new TransformCurve();
        for (int i = 0; i < points.Length; i++)
            curve.Key(i / (float)(points.Length - 1), points[i], LookRotation(looks[i] - points[i]));
        var clip = new AnimationClip(StateName, cut_scene_manager.flight_seconds, false);
        clip.AddCurve(curve);
        return clip;
    }

    private static Quaternion LookRotation(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        return Quat.Euler(pitch, yaw, 0f);
    }
}
