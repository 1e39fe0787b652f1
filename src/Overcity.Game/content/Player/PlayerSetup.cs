using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Everything a gameplay scene needs around the player: HUD, camera, player, cash manager.</summary>
public sealed class PlayerSetup
{
    public PlayerHud Hud;
    public PlayerCameraRig CameraRig;
    public GameObject Player;
    public Cash_Manager CashManager;

    public static PlayerSetup Build(Vector3 position, float yaw)
    {
        var s = new PlayerSetup();
        s.Hud = PlayerHud.Build();
        s.CameraRig = PlayerCameraRig.Build(position, yaw);
        s.Player = PlayerTemplate.Create(position, yaw, s.Hud, s.CameraRig);
        s.CashManager = EconomyTemplates.CreateCashManager(s.Hud.total_score_gameplay);
        return s;
    }
}
