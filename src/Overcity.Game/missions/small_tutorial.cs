using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A one-off hint: the player walking in stops the game and shows the hint panel until it is closed.</summary>
public class small_tutorial : Behaviour
{
    public GameObject small_tutorial_panel;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        Time.TimeScale = 0f;
        Mission_trigger.set_active(small_tutorial_panel, true);
    }

    public void off_tutorial()
    {
        Time.TimeScale = 1f;
        Mission_trigger.set_active(small_tutorial_panel, false);
        GameObject.SetActive(false);
    }
}
