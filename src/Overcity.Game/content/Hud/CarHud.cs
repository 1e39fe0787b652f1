using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The car part of the HUD: the drive and exit buttons (F), the driving controls shown while in a
/// car, and the on-foot controls gathered into one group the car sequence hides and shows.
/// </summary>
public sealed class CarHud
{
    public const string DriveKey = "F";

    /// <summary>Where "Drive" and "Exit" sit: from the bottom right, above the powers' column and left of "Fly".</summary>
    public static readonly Vector2 ButtonPlace = new(-380f, -416f);

    /// <summary>On-foot buttons of the HUD root (the powers') that go into the on-foot group.</summary>
    private static readonly string[] OnFootButtons =
    {
        "flyon_btn", "flyoff_btn", "transform_btn_dragonball", "kick_btn",
        Player_Tps_Controller.energy_ball_button, Player_Tps_Controller.eye_laser_button,
    };

    public GameObject car_drive_btn, car_exit_btn;
    public GameObject drive_car_ui, player_control_ui;

    public static CarHud Build(PlayerHud hud)
    {
        var c = new CarHud();
        var root = hud.Root;

        // the on-foot buttons and sticks move into one group; a group without a UI element lays out as its parent
        c.player_control_ui = root.CreateChild("player_control_ui");
        foreach (var element in new Component[] { hud.jump_button, hud.run_button, hud.flash_button })
            if (element != null) element.Transform.SetParent(c.player_control_ui.Transform, false);
        foreach (var stick in new Component[] { hud.move_joystick, hud.rotate_joystick })
            if (stick != null && stick.Transform.Parent != null) stick.Transform.Parent.SetParent(c.player_control_ui.Transform, false);
        // and the powers' buttons, which are no use at the wheel
        foreach (var name in OnFootButtons)
        {
            var found = root.Transform.Find(name);
            if (found != null) found.SetParent(c.player_control_ui.Transform, false);
        }

        // on the powers' column, over the transformation: neither covers the other
        c.car_drive_btn = Action(root, "car_drive_btn", "Drive", ButtonPlace).GameObject;
        c.car_drive_btn.SetActive(false);
        c.car_exit_btn = Action(root, "car_exit_btn", "Exit", ButtonPlace).GameObject;
        c.car_exit_btn.SetActive(false);

        // held car buttons: the keyboard and pad drive the same names
        c.drive_car_ui = root.CreateChild("drive_car_ui");
        var held = new UIElement[]
        {
            Held(c.drive_car_ui, "Race", "Gas", "W", new Vector2(1f, 1f), new Vector2(-40f, -60f)),
            Held(c.drive_car_ui, "Brake", "Brake", "S", new Vector2(1f, 1f), new Vector2(-210f, -60f)),
            Held(c.drive_car_ui, "Left", "<", "A", new Vector2(0f, 1f), new Vector2(40f, -60f)),
            Held(c.drive_car_ui, "Right", ">", "D", new Vector2(0f, 1f), new Vector2(210f, -60f)),
        };
        c.drive_car_ui.SetActive(false);
        // held buttons give way on a desktop like the on-foot ones (their keys are bound directly)
        hud.touch_hints?.add_controls(held);
        return c;
    }

    /// <summary>Hands the buttons and groups to the player's controller and wires the clicks.</summary>
    public void Wire(Player_Tps_Controller player)
    {
        player.car_drive_btn = car_drive_btn;
        player.car_exit_btn = car_exit_btn;
        player.drive_car_ui = drive_car_ui;
        player.player_control_ui = player_control_ui;
        car_drive_btn.GetComponent<UIButton>().OnClick.AddListener(player.drive_car);
        car_exit_btn.GetComponent<UIButton>().OnClick.AddListener(player.Exit_car);
    }

    private static UIButton Action(GameObject parent, string name, string caption, Vector2 pos)
    {
        var b = parent.CreateChild(name).AddComponent<UIButton>();
        b.Place(new Vector2(1f, 1f), pos, new Vector2(150f, 90f));
        b.ShortcutKey = DriveKey;
        b.Shape = ImageShape.RoundedRectangle;
        b.Color = new Color(0.2f, 0.55f, 1f, 0.6f);
        Caption(b.GameObject, name, caption);
        return b;
    }

    private static UIButton Held(GameObject parent, string button, string caption, string key, Vector2 anchor, Vector2 pos)
    {
        var b = parent.CreateChild(button).AddComponent<UIButton>();
        b.Place(anchor, pos, new Vector2(150f, 110f));
        b.HoldsButton = button;
        b.KeyHint = key;
        b.Shape = ImageShape.RoundedRectangle;
        b.Color = new Color(1f, 1f, 1f, 0.35f);
        Caption(b.GameObject, button, caption);
        return b;
    }

    private static void Caption(GameObject button, string name, string caption)
    {
        var text = button.CreateChild(name + "_label").AddComponent<UIText>();
        text.Stretch();
        text.Text = caption;
        text.FontSize = 28f;
        text.Bold = true;
    }
}
