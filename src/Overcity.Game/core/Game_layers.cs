using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game;

/// <summary>
/// The one table of the game's object layers and the collision rules that go with them. Content sets
/// layers from these numbers; searches build their masks from them.
/// </summary>
public static class Game_layers
{
    /// <summary>The built-in "Ignore Raycast" layer: trigger zones that shots pass through (prop groups, seat zones, pickups).</summary>
    public const int IgnoreRaycast = 2;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int RagdollLayer = 10;
    public const int five_star_cop = 11;
    public const int PedestrianNode = 12;
    public const int ForwardLane = 13;
    public const int BackwardLane = 14;
    public const int Cars = 15;
    /// <summary>Minimap icons: seen by the minimap's camera only.</summary>
    public const int Minimap = 18;

    /// <summary>The player's pickup and seat-zone volume: it touches what the player touches but stops no shot.</summary>
    public const int PlayerTrigger = 16;

    /// <summary>The player's near-miss zone: people's shots find it, nothing touches it.</summary>
    public const int NearMiss = 17;

    private const int node_layers = (1 << PedestrianNode) | (1 << ForwardLane) | (1 << BackwardLane);

    /// <summary>The player's shots: not the player's own colliders, nor the node triggers nor the ignore-ray zones.</summary>
    public const int player_shot_mask = Physics.DefaultRaycastLayers & ~((1 << Player) | (1 << PlayerTrigger) | (1 << NearMiss) | node_layers);

    /// <summary>People's shots: the player's capsule and near-miss zone, cars and the city; not people, limbs, nodes or the player's volume.</summary>
    public const int npc_shot_mask = Physics.DefaultRaycastLayers & ~((1 << Enemy) | (1 << RagdollLayer) | (1 << PlayerTrigger) | node_layers);

    /// <summary>Bodies that a spawn must keep clear of: cars, people, the player, police cars.</summary>
    public const int BodiesMask = (1 << Cars) | (1 << Enemy) | (1 << Player) | (1 << five_star_cop);

    /// <summary>Names the game's layers and sets the rules between bodies (the session does this at start; idempotent).</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(Enemy, "Enemy");
        LayerMask.SetLayerName(RagdollLayer, "RagdollLayer");
        LayerMask.SetLayerName(five_star_cop, "five_star_cop");
        LayerMask.SetLayerName(PedestrianNode, "PedestrianNode");
        LayerMask.SetLayerName(ForwardLane, "ForwardLane");
        LayerMask.SetLayerName(BackwardLane, "BackwardLane");
        LayerMask.SetLayerName(Cars, "Cars");
        LayerMask.SetLayerName(PlayerTrigger, "PlayerTrigger");
        LayerMask.SetLayerName(NearMiss, "NearMiss");
        LayerMask.SetLayerName(Minimap, "Minimap");
        // a living character's own limb bodies must not shove its capsule
        Physics.IgnoreLayerCollision(RagdollLayer, Player);
        Physics.IgnoreLayerCollision(RagdollLayer, Enemy);
        Physics.IgnoreLayerCollision(RagdollLayer, PlayerTrigger);
        // the near-miss zone is only found by shots
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(NearMiss, l);
    }

    /// <summary>
    /// Adds the rules of waypoint nodes and zones. Node colliders are only searched, never touched:
    /// they take part in no contact or trigger. Prop zones react to the player alone, so a pedestrian
    /// walking out of a zone does not hide the props around the player. The collision matrix resets
    /// with the engine, so content that places nodes or zones calls this as it builds.
    /// </summary>
    public static void ApplyCollisionRules()
    {
        Register();
        for (int l = 0; l < 32; l++)
        {
            Physics.IgnoreLayerCollision(PedestrianNode, l);
            Physics.IgnoreLayerCollision(ForwardLane, l);
            Physics.IgnoreLayerCollision(BackwardLane, l);
            if (l != Player && l != PlayerTrigger) Physics.IgnoreLayerCollision(IgnoreRaycast, l);
        }
    }

    public static int NodeLayer(PathKind kind) => kind switch
    {
        PathKind.ForwardLane => ForwardLane,
        PathKind.BackwardLane => BackwardLane,
        _ => PedestrianNode,
    };
}
