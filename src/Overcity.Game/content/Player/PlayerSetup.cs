using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Everything a gameplay scene needs around the player: HUD, camera, player, death and offer panels, cash manager.</summary>
public sealed class PlayerSetup
{
    public PlayerHud Hud;
    public PlayerCameraRig CameraRig;
    public GameObject Player;
    public Cash_Manager CashManager;
    public GunHud GunHud;
    public DeathPanels Panels;
    public CarHud CarHud;

    public static PlayerSetup Build(Vector3 position, float yaw)
    {
        var s = new PlayerSetup();
        s.Hud = PlayerHud.Build();
        s.CameraRig = PlayerCameraRig.Build(position, yaw);
        s.Player = PlayerTemplate.Create(position, yaw, s.Hud, s.CameraRig);
        s.GunHud = GunHud.Build(s.Hud.Root);
        var c = s.Player.GetComponent<Player_Tps_Controller>();
        GunArsenal.Arm(s.Player, c);
        PlayerPowers.Equip(s.Player, c, s.Hud);
        c.crosshair_ui_anim = s.GunHud.crosshair_ui_anim;
        c.bullets_counter_object = s.GunHud.bullets_counter_object;
        c.bullets_in_clip_remain = s.GunHud.bullets_in_clip_remain;
        c.total_bullets = s.GunHud.total_bullets;
        s.CarHud = CarHud.Build(s.Hud);
        s.CarHud.Wire(c);
        var ammo = s.Hud.Root.AddComponent<ammo_counter_panel>();
        ammo.controller = c;
        ammo.counter = s.GunHud.bullets_counter_object;
        ammo.clip_label = s.GunHud.bullets_in_clip_remain;
        ammo.reserve_label = s.GunHud.total_bullets;
        ammo.refresh();
        // made after the player, so its late step follows the controller's zoom
        var view = new GameObject("camera_view_steps");
        view.AddComponent<aim_zoom_blend>().cam = s.CameraRig.Camera;
        // last, so the offers and the lose panel draw over the rest of the HUD
        s.Panels = DeathPanels.Build(s.Hud.Root, c);
        s.CashManager = EconomyTemplates.CreateCashManager(s.Hud.total_score_gameplay);
        return s;
    }
}
