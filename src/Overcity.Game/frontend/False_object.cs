using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The mission-passed panel: stops the game the first time it is shown; its continue button restarts it.</summary>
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
