using Overcity.Engine;

namespace Overcity.Game;

/// <summary>On each man of the kill-the-men objective: shows the task and sends him at the player.</summary>
public class Give_player_target_to_enemy_mission_based : Behaviour
{
    [NonSerialized] public GameObject player;
    public GameObject multi_enemy_count_judge;
    public UIText kill_people_text;

    public override void Start()
    {
        player = GameObject.FindWithTag("Player");
        if (kill_people_text != null)
        {
            kill_people_text.GameObject.SetActive(true);
            kill_people_text.Text = "Kill All 3 Men";
        }
        Invoke(nameof(late), 0.5f);
    }

    public void late() => Give_Target_to_enemy_mission_based_generic.fight_player(GameObject, player);
}
