using Overcity.Engine;

namespace Overcity.Game;

/// <summary>On a mission character: half a second after its start it fights the player.</summary>
public class Give_Target_to_enemy_mission_based_generic : Behaviour
{
    [NonSerialized] public GameObject player;

    public override void Start()
    {
        player = GameObject.FindWithTag("Player");
        Invoke(nameof(time), 0.5f);
    }

    public void time() => target_define();

    public void target_define() => fight_player(GameObject, player);

    /// <summary>Raises the character's alarm against the player (fight, 30 m around).</summary>
    public static void fight_player(GameObject character, GameObject player)
    {
        if (character == null || player == null) return;
        var ai = character.GetComponent<EnemySubscribe>();
        if (ai != null) ai.which_action_behaviour_should_perform_next(player, 30);
    }
}
