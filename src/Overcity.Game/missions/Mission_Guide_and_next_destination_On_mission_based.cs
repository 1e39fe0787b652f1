/*
 * Delegate_Subscriber_mission_based.late calls next_destiny through the static instance, which the
 * first component to awake claims while it is null. next_destiny then hands over the text, moves
 * the marker and shows both objects.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The next step of a mission whose enemies are down: the guide's text and the next destination.</summary>
public class Mission_Guide_and_next_destination_On_mission_based : Behaviour
{
    public static Mission_Guide_and_next_destination_On_mission_based instance;
    public Mission_Generic_System missions_system;
    public string guide_text;
    public GameObject mission_guide;
    [NonSerialized] public Mission_Guide_panel mission_guide_script;
    public GameObject next_destination;

    public override void Awake()
    {
        if (instance == null) instance = this;
    }

    public override void Start()
    {
        if (mission_guide != null) mission_guide_script = mission_guide.GetComponent<Mission_Guide_panel>();
    }

    public void next_destiny()
    {
        // Looks the panel up again in case next_destiny is called before Start has run.
        if (mission_guide_script == null && mission_guide != null) mission_guide_script = mission_guide.GetComponent<Mission_Guide_panel>();
        // Must come before the guide is activated, because the panel's OnEnable reads guide_text
        // as it starts typing.
        if (mission_guide_script != null) mission_guide_script.guide_text = guide_text;
        if (missions_system != null && next_destination != null) missions_system.point_at(next_destination.Transform);
        Mission_trigger.set_active(mission_guide, true);
        Mission_trigger.set_active(next_destination, true);
    }
}
