using Overcity.Engine;

namespace Overcity.Game;

public delegate void AllEnemyDied(int enemy_count);

/// <summary>On a mission character: its death raises the all-enemies-died event once.</summary>
public class Delegate_Creator_mission_based : Behaviour
{
    public static Delegate_Creator_mission_based delegate_creator_singleton;
    public static event AllEnemyDied all_enemy_died_event;

    public override void Awake()
    {
        if (delegate_creator_singleton == null) delegate_creator_singleton = this;
    }

    public void call_event() => all_enemy_died_event?.Invoke(1);

    /// <summary>Drops every listener (engine reset).</summary>
    internal static void forget_listeners() => all_enemy_died_event = null;
}
