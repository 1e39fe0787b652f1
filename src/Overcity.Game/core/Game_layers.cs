using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The object layers the game sets or looks up by name.</summary>
public static class Game_layers
{
    public const int Player = 8;
    public const int Enemy = 9;
    public const int RagdollLayer = 10;
    public const int five_star_cop = 11;

    /// <summary>Names the game's layers (content calls this before building a scene).</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(Enemy, "Enemy");
        LayerMask.SetLayerName(RagdollLayer, "RagdollLayer");
        LayerMask.SetLayerName(five_star_cop, "five_star_cop");
        // a living character's own limb bodies must not shove its capsule
        Physics.IgnoreLayerCollision(RagdollLayer, Player);
        Physics.IgnoreLayerCollision(RagdollLayer, Enemy);
    }
}
