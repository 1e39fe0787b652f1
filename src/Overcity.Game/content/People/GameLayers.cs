using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// Object layers the game sets or looks up by name, and the node layers the population searches.
/// Names are project settings (they survive engine resets); the collision rules are per run and
/// are applied when a scene is built.
/// </summary>
public static class GameLayers
{
    public const int Player = Game_layers.Player;
    public const int Enemy = Game_layers.Enemy;
    public const int RagdollLayer = Game_layers.RagdollLayer;
    public const int five_star_cop = Game_layers.five_star_cop;
    public const int PedestrianNode = 12;
    public const int ForwardLane = 13;
    public const int BackwardLane = 14;
    /// <summary>The built-in layer of the prop-group zones: shots pass through it.</summary>
    public const int PropZone = 2;

    public static void Register()
    {
        Game_layers.Register();
        LayerMask.SetLayerName(PedestrianNode, "PedestrianNode");
        LayerMask.SetLayerName(ForwardLane, "ForwardLane");
        LayerMask.SetLayerName(BackwardLane, "BackwardLane");
    }

    /// <summary>
    /// Node colliders are only searched, never touched: they take part in no contact or trigger.
    /// Prop zones react to the player alone, so a pedestrian walking out of a zone does not hide the
    /// props around the player.
    /// </summary>
    public static void ApplyCollisionRules()
    {
        Register();
        for (int l = 0; l < 32; l++)
        {
            Physics.IgnoreLayerCollision(PedestrianNode, l);
            Physics.IgnoreLayerCollision(ForwardLane, l);
            Physics.IgnoreLayerCollision(BackwardLane, l);
            if (l != Player) Physics.IgnoreLayerCollision(PropZone, l);
        }
    }

    public static int NodeLayer(PathKind kind) => kind switch
    {
        PathKind.ForwardLane => ForwardLane,
        PathKind.BackwardLane => BackwardLane,
        _ => PedestrianNode,
    };
}
