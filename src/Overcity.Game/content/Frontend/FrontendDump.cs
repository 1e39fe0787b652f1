using System.Text.Json;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The front end's part of --dump: "ui" {screen, quality}, "market" {open, section} and the player's outfit.</summary>
public static class FrontendDump
{
    public static void Register()
    {
        StateDump.AddSection("ui", WriteUi); // replaces the player's own "ui" (registered before) and writes its offer too
        StateDump.AddSection("market", WriteMarket);
    }

    /// <summary>"splash", "menu", "loading", "settings" in the menu; "play", "pause", "settings", "market" in play.</summary>
    public static string Screen()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return "";
        if (scene.Name == MenuScene.Name)
        {
            if (Shown(scene, "loading_panel_scene1") || Shown(scene, "loading_panel_scene2")) return "loading";
            if (Shown(scene, "splash")) return "splash";
            if (Shown(scene, "settings_panel")) return "settings";
            return "menu";
        }
        var ui = UI_Manager.ui_manager;
        return ui != null ? ui.screen_name() : "play";
    }

    private static bool Shown(Scene scene, string name) => scene.Find(name) != null;

    /// <summary>One "ui" section for both: the player's offer panels, then the screens.</summary>
    private static void WriteUi(Utf8JsonWriter w)
    {
        PlayerDump.WriteUi(w);
        w.WriteString("screen", Screen());
        w.WriteNumber("quality", Application.QualityLevel);
        w.WriteNumber("lastLoadSeconds", Math.Round(Change_Scene_Loading_bar.last_load_seconds, 3));
    }

    private static void WriteMarket(Utf8JsonWriter w)
    {
        var ui = UI_Manager.ui_manager;
        bool open = ui != null && ui.market_ui != null && ui.market_ui.ActiveInHierarchy;
        w.WriteBoolean("open", open);
        string section = "";
        if (open)
        {
            if (ui.guns_system != null && ui.guns_system.ActiveInHierarchy) section = "guns";
            else if (ui.clothes_system != null && ui.clothes_system.ActiveInHierarchy) section = "clothes";
            else if (ui.melee_combat_system != null && ui.melee_combat_system.ActiveInHierarchy) section = "melee";
        }
        w.WriteString("section", section);
    }
}
