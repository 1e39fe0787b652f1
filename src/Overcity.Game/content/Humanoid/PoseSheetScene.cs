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
    public const float Spacing = 2.5f;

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

    /// <summary>Clips shown lying or flying: side on, in a row of their own in front of the standing ones.</summary>
    private static bool IsLong(string clip) => clip is "Back_Force_KO" or "Ragdoll_Limp" or "GetUp_Back" or "Fly_Forward";

    public const float LongSpacing = 4.0f;
    public const float BackRowZ = 3.2f;
    /// <summary>The long poses' row, well in front: the flyer floats a metre up and must clear the back row's labels.</summary>
    public const float FrontRowZ = -1.5f;

    /// <summary>Where each entry stands: long poses (4 m apart, so none overlap) low in front, standing ones behind.</summary>
    public static Vector3[] Positions()
    {
        int standing = Entries.Count(e => !IsLong(e.clip)), lying = Entries.Length - standing;
        float front = (standing - 1) * Spacing, back = (lying - 1) * LongSpacing;
        float width = Math.Max(front, back);
        var at = new Vector3[Entries.Length];
        int f = 0, b = 0;
        for (int i = 0; i < Entries.Length; i++)
        {
            at[i] = IsLong(Entries[i].clip)
                ? new Vector3((width - back) * 0.5f + b++ * LongSpacing, 0f, FrontRowZ)
                : new Vector3((width - front) * 0.5f + f++ * Spacing, 0f, BackRowZ);
        }
        return at;
    }

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        var positions = Positions();
        float width = positions.Max(p => p.X);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(width * 0.5f, -0.05f, 1.5f);
        HumanoidBuilder.AttachVisual?.Invoke(ground, BodyPartShape.Box, new Vector3(width + 6f, 0.1f, 10f), Color.FromBytes(120, 120, 110, 255));
        var labels = new GameObject("Labels");
        labels.AddComponent<Canvas>();

        int standingIndex = 0;
        for (int i = 0; i < Entries.Length; i++)
        {
            var (label, clipName, time) = Entries[i];
            var clip = HumanoidClips.Get(clipName) ?? throw new InvalidOperationException($"pose sheet: no clip '{clipName}'");
            var look = i % 3 == 0 ? HumanoidLook.Player : HumanoidLook.Civilian(i);
            var go = HumanoidBuilder.Build(label, look, AnimatorController.Single(clip, clipName));
            go.Transform.Position = positions[i];
            // lying and flying poses read better side on
            go.Transform.Rotation = IsLong(clipName) ? Quat.Euler(0f, -90f, 0f) : Quat.Euler(0f, 200f, 0f);
            var anim = go.GetComponent<Animator>();
            anim.Speed = 0f;
            anim.Play(clipName, 0, time);
            anim.Update(0f);

            var text = new GameObject(label + " Label");
            text.Transform.SetParent(labels.Transform, false);
            var ui = text.AddComponent<UIText>();
            ui.Text = clipName;
            ui.FontSize = 16f;
            ui.Bold = true;
            ui.Outline = true;
            ui.Alignment = TextAlignment.MiddleCenter;
            ui.SizeDelta = new Vector2(180f, 26f);
            var follow = text.AddComponent<pose_label>();
            follow.text = ui;
            // neighbours' labels take turns high and low so long clip names never overlap
            follow.world_point = positions[i] + new Vector3(0f, 0f, IsLong(clipName) ? -0.8f : (standingIndex++ % 2 == 0 ? -0.45f : -1.2f));
        }

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var lens = cam.AddComponent<Camera>();
        lens.FieldOfView = 55f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quat.Euler(45f, 30f, 0f);
        cam.Transform.Position = new Vector3(width * 0.5f, 7.5f, -10f);
        cam.Transform.LookAt(new Vector3(width * 0.5f, 0.4f, 1.8f));
    }
}
