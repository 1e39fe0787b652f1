using Overcity.Engine;

namespace Overcity.Game;

/// <summary>One dialogue of a character: its lines, the destination shown at its end, and whether it was played.</summary>
[Serializable]
public class dialogues_and_destinations
{
    public string[] dialogues;
    public GameObject Next_Destination;
    public bool destination_covered;

    /// <summary>The name of a last record's destination that completes the mission instead of pointing.</summary>
    public const string complete_name = "Complete";
}
