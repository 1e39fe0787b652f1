using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// "PoseSheet": humanoids in a row, each frozen in one clip, named after it, with the camera
/// "Main Camera" looking at the row and a sun. Register with <c>SceneManager.Register(PoseSheetScene.Name, PoseSheetScene.Build)</c>.
/// </summary>
public static class PoseSheetScene
{
    public const string Name = "PoseSheet";
    public const float Spacing = 1.6f;

    /// <summary>Object name, clip, normalised time shown.</summary>
    public static readonly (string label, string clip, float time)[] Entries =
    {
        ("Walk", "Walk", 0.25f),
        ("Run", "Run", 0.3f),
        ("Aim", "Aim_Long", 0.1f),
        ("Punch", "Punch_Right", 0.4f),
        ("Kick", "Kick_Right_Upper", 0.45f),
        ("HitReaction", "Hit_Front_Medium", 0.2f),
        ("KnockOut", "Back_Force_KO", 1f),
        ("Ragdoll", "Ragdoll_Limp", 0f),
        ("GetUp", "GetUp_Back", 0.55f),
        ("Sit", "Sit_In_Car", 0f),
        ("Fly", "Fly_Forward", 0.2f),
        ("Jump", "Jump", 0.3f),
    };

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        float width = (Entries.Length - 1) * Spacing;
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(width * 0.5f, -0.05f, 1f);
        HumanoidBuilder.AttachVisual?.Invoke(ground, BodyPartShape.Box, new Vector3(width + 6f, 0.1f, 8f), Color.FromBytes(120, 120, 110, 255));

        for (int i = 0; i < Entries.Length; i++)
        {
            var (label, clipName, time) = Entries[i];
            var clip = HumanoidClips.Get(clipName) ?? throw new InvalidOperationException($"pose sheet: no clip '{clipName}'");
            var look = i % 3 == 0 ? HumanoidLook.Player : HumanoidLook.Civilian(i);
            var go = HumanoidBuilder.Build(label, look, AnimatorController.Single(clip, clipName));
            go.Transform.Position = new Vector3(i * Spacing, clipName == "Fly_Forward" ? 0.6f : 0f, 0f);
            // lying and flying poses read better side on
            if (clipName is "Back_Force_KO" or "Ragdoll_Limp" or "GetUp_Back" or "Fly_Forward")
                go.Transform.Rotation = Quat.Euler(0f, -90f, 0f);
            else
                go.Transform.Rotation = Quat.Euler(0f, 200f, 0f); // facing the camera, a little turned
            var anim = go.GetComponent<Animator>();
            anim.Speed = 0f;
            anim.Play(clipName, 0, time);
            anim.Update(0f);
        }

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var lens = cam.AddComponent<Camera>();
        lens.FieldOfView = 55f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quat.Euler(45f, 30f, 0f);
        cam.Transform.Position = new Vector3(width * 0.5f, 1.8f, -11.5f);
        cam.Transform.LookAt(new Vector3(width * 0.5f, 0.9f, 0f));
    }
}
