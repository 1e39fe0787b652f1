using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// "HudSheet": the player in a small lit yard with every HUD widget showing (two wanted stars, the
/// pistol in hand with its counter, a pickup and a money notice), a wall just behind the camera's
/// pivot and a post across its line of sight. For looking at the HUD and the camera steps at any
/// window size (`--scene HudSheet --screenshot shot.png`).
/// </summary>
public static class HudSheetScene
{
    public const string Name = "HudSheet";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        Game_layers.ApplyCollisionRules();
        RenderSettings.Reset();
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);

        Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 80f), new Color(0.55f, 0.55f, 0.52f));
        // 3 m behind the pivot: the camera stands in front of it
        Block("Wall", new Vector3(0f, 3f, -3.2f), new Vector3(16f, 6f, 0.4f), new Color(0.62f, 0.5f, 0.4f));
        var post = Block("Post", new Vector3(0.45f, 2.5f, -1.9f), new Vector3(0.2f, 5f, 0.2f), new Color(0.25f, 0.27f, 0.3f));
        post.Tag = "props";
        Block("Target", new Vector3(-3f, 1f, 12f), new Vector3(2f, 2f, 2f), new Color(0.8f, 0.2f, 0.2f));

        var setup = PlayerSetup.Build(Vector3.Zero, 0f);
        setup.CashManager.GameObject.SetActive(false);
        var stars = HudWidgets.WantedStars();
        stars.FillAmount = 2 / 5f;
        new GameObject("HudSheet Director").AddComponent<hud_sheet_director>().hud = setup.Hud;
    }

    private static GameObject Block(string name, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(name, color);
        return go;
    }
}
