/*
 * Puts the player's live state into the state dump. Register hands StateDump the callbacks, and
 * each of them looks up the static controller or the saved score when it runs, so nothing is
 * captured at registration. Without a controller the sections are still registered but carry no
 * player values.
 */
using System.Text.Json;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The player's part of --dump: the "player" section, the "ui" offer on screen and the top-level stored "cash".</summary>
public static class PlayerDump
{
    public static void Register()
    {
        StateDump.AddSection("player", WritePlayer);
        StateDump.AddSection("ui", WriteUi);
        StateDump.AddValues("cash", w => w.WriteNumber("cash", Save_Playerpref.Get_Save_int(Enum_save_var.score)));
    }

    /// <summary>
    /// Widens to double and rounds to four decimals, so 0.1f is written as 0.1 and not as
    /// 0.10000000149.
    /// </summary>
    private static double R(float v) => Math.Round(v, 4);

    /// <summary>The "ui" section's offer (the front end's screens write the rest of that section and call this).</summary>
    internal static void WriteUi(Utf8JsonWriter w)
    {
        var c = Player_Tps_Controller.tps_controller;
        w.WriteString("offer", c != null ? c.offer_on_screen() : "");
    }

    private static void WritePlayer(Utf8JsonWriter w)
    {
        var c = Player_Tps_Controller.tps_controller;
        // With no controller this writes no fields at all, so a reader must allow for absent keys
        // and not expect zeros.
        if (c == null) return;
        StateDump.WriteVector(w, "position", c.Transform.Position);
        w.WriteNumber("yaw", R(c.Transform.EulerAngles.Y));
        w.WriteNumber("health", R(c.player_health));
        w.WriteNumber("stamina", R(c.player_stamina));
        w.WriteNumber("maxHealth", c.default_saved_health);
        w.WriteNumber("maxStamina", c.default_saved_stamina);
        var motor = c.tp_character;
        w.WriteBoolean("grounded", motor != null && motor.m_IsGrounded);
        w.WriteBoolean("running", Player_Tps_Controller.run_player);
        w.WriteBoolean("flashMode", Player_Tps_Controller.flash_mode);
        w.WriteBoolean("flying", Player_Tps_Controller.isflying);
        w.WriteBoolean("driving", c.Drive);
        w.WriteBoolean("transformed", c.Active_Super_Vemo);
        w.WriteBoolean("dead", c.player_is_dead);
        w.WriteString("outfit", c.worn_outfit);
        w.WriteStartObject("gun");
        // A null name would be written as JSON null; the fallback keeps the field a string.
        w.WriteString("name", c.gun_name_selected ?? "");
        w.WriteNumber("clip", c.bullets_in_clip);
        w.WriteNumber("reserve", c.total_bullets_selected);
        w.WriteEndObject();
    }
}
