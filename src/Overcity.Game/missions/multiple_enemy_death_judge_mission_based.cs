/*
 * Counts reports of deaths against the length of the health list, then completes the mission
 * through a delayed call that first swaps in its own passed message.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Judges the kill-the-men objective: when every listed man is dead the mission ends two seconds later.</summary>
public class multiple_enemy_death_judge_mission_based : Behaviour
{
    public int count;
    public Generic_Health_System[] enemy_health;
    public Mission_Generic_System mission;
    public UIText win_text;
    public GameObject kill_people_text_off;

    public const string second_arc_text =
        "Congratulations \n Mission Passed \n LVL +1\n You are now in a threat of 'GANGSTER BRO' \n Story will be continue from here \n Wait for the second part\n Dont forget to say some words about this game session \n Thankyou for playing this game :)\n";

    public void mission_pass()
    {
        if (enemy_health == null) return;
        // One listed man at zero health or below lets the call count; null entries are skipped.
        // The count goes by calls: with three entries, the third counted call schedules the end.
        bool any_dead = false;
        foreach (var h in enemy_health)
            if (h != null && h.health <= 0) { any_dead = true; break; }
        if (!any_dead) return;
        count++;
        Log.Info("multiple_enemy_death_judge count " + count);
        if (count >= enemy_health.Length) Invoke(nameof(little_late), 2f);
    }

    public void little_late()
    {
        if (kill_people_text_off != null) kill_people_text_off.SetActive(false);
        if (win_text != null) win_text.FontSize = 20f;
        if (mission == null) return;
        // Written before Mission_Complete, so the new text is already in place when the completion
        // runs.
        mission.mission_passed_message = second_arc_text;
        mission.Mission_Complete();
    }
}
