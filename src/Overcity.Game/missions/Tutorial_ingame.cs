using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The in-game tutorial. Only its flag, singleton and step call exist so far.</summary>
public class Tutorial_ingame : Behaviour
{
    public static bool tutorial_mode;
    public static Tutorial_ingame tutorial_ingame_script;

    public override void Awake()
    {
        if (tutorial_ingame_script == null) tutorial_ingame_script = this;
    }

    /// <summary>Advances the tutorial after the player's guided action (steps come with the tutorial).</summary>
    public void next_tutorial(int seconds) { }
}
