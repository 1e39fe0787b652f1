using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// On a mission's content: when the mission opens (in play or at a later start) the marker points at
/// its first step. It points on its first frame rather than at once, because whoever completed the
/// previous mission clears the destination right after the completion that opened this one.
/// </summary>
public class mission_start_destination : Behaviour
{
    public Mission_Generic_System missions_system;
    public GameObject destination;

    [NonSerialized] private bool pointed;

    public override void OnEnable() => pointed = false;

    public override void Update()
    {
        if (pointed) return;
        pointed = true;
        if (missions_system != null && destination != null) missions_system.point_at(destination.Transform);
    }
}
