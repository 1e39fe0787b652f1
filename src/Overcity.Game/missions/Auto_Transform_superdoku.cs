using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Transforms the player who walks in (the power's own start, by name).</summary>
public class Auto_Transform_superdoku : Behaviour
{
    public const string transform_power = "Vemo_transform_saiyan";

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        var player = Player_Tps_Controller.tps_controller;
        if (player != null) player.SendMessage(transform_power, null, false);
    }
}
