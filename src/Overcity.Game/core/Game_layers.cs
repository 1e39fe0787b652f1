using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game;

/// <summary>The object layers the game sets or looks up by name, and the collision rules between them.</summary>
public static class Game_layers
{
    /// <summary>The built-in layer of trigger zones that shots pass through (prop groups, seat zones, pickups).</summary>
    public const int PropZone = 2;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int RagdollLayer = 10;
    public const int five_star_cop = 11;
    public const int PedestrianNode = 12;
    public const int ForwardLane = 13;
    public const int BackwardLane = 14;
    public const int Cars = 15;
    /// <summary>Minimap icons: seen by the minimap's camera only.</summary>
    public const int Minimap = 16;

    /// <summary>Names the game's layers and sets the rules that go with them (content calls this before building a scene).</summary>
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
        LayerMask.SetLayerName(Minimap, "Minimap");
        // a living character's own limb bodies must not shove its capsule
        Physics.IgnoreLayerCollision(RagdollLayer, Player);
        Physics.IgnoreLayerCollision(RagdollLayer, Enemy);
    }

    /// <summary>
    /// Node colliders are only searched, never touched: they take part in no contact or trigger.
    /// Prop zones react to the player alone, so a pedestrian walking out of a zone does not hide the
    /// props around the player. The collision matrix resets with the engine, so scenes call this as they build.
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
