namespace Overcity.Game;

/// <summary>The game-wide pause: freezes the player, people and cars without touching the time scale.</summary>
public class Pause_functionality : Engine.Behaviour
{
    public static bool pause;
}
