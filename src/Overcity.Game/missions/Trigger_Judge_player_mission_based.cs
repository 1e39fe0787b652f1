/*
 * Start caches the guide's panel, and the player's entry gives it the text, then shows guide and
 * enemies. Switching its own object off last is what limits this to one entry.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Where the player walks into a fight: opens the guide and brings out two enemies, once.</summary>
public class Trigger_Judge_player_mission_based : Behaviour
{
    public GameObject mission_guide;
    public string text_to_guide;
    [NonSerialized] public Mission_Guide_panel mission_guide_script;
    public GameObject enemy1, enemy2;

    public override void Start()
    {
        if (mission_guide != null) mission_guide_script = mission_guide.GetComponent<Mission_Guide_panel>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        // Set before activation, since the panel's OnEnable takes its text at that moment.
        if (mission_guide_script != null) mission_guide_script.guide_text = text_to_guide;
        Mission_trigger.set_active(mission_guide, true);
        Mission_trigger.set_active(enemy1, true);
        Mission_trigger.set_active(enemy2, true);
        GameObject.SetActive(false);
    }
}
