using Overcity.Engine;

namespace Overcity.Game;

/// <summary>One mission of the story as the scene configures it; only <see cref="mission_cleared"/> changes in play.</summary>
[Serializable]
public class Missions
{
    public string mission_name;
    public int mission_number;
    public bool mission_cleared;
    public int mission_clear_reward;
    public GameObject current_misssion_gameobject;
    public GameObject Next_misssion_gameobject;
}
