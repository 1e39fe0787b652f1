using Overcity.Engine;

namespace Overcity.Game;

/// <summary>On the mission-passed panel: the game stands still when the panel first shows; continue goes on.</summary>
public class False_object : Behaviour
{
    public GameObject mission_pass_panel;

    public override void Start() => Time.TimeScale = 0f;

    public void Continue_btn()
    {
        Time.TimeScale = 1f;
        if (mission_pass_panel != null) mission_pass_panel.SetActive(false);
    }
}
