using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The in-game tutorial: step panels shown once each (their keys are stored when acknowledged), each
/// followed by the guided action; the step whose hint is named "complete" ends it and opens the first mission.
/// </summary>
public class Tutorial_ingame : Behaviour
{
    public GameObject main_tutorial_panel;
    public GameObject[] tuts;
    public static bool tutorial_mode;
    public Mission_Generic_System missions_system;
    public GameObject first_misssion;
    public GameObject Next_Destination;
    public static Tutorial_ingame tutorial_ingame_script;

    public const string done_key = "Tutorial_ingame";
    public const string complete_hint = "complete";

    public override void Awake()
    {
        if (tutorial_ingame_script == null) tutorial_ingame_script = this;
    }

    public override void Start()
    {
        tutorial_mode = string.IsNullOrEmpty(Save_Playerpref.Get_Save_string(done_key));
        if (tutorial_mode) Invoke(nameof(game_start_delay_panel), 1.3f);
        else open_first_mission_again();
    }

    /// <summary>
    /// The tutorial is over from an earlier run but the first mission is still open: its start object
    /// is shown here, since only the tutorial's last step would show it and that step will not come again.
    /// </summary>
    private void open_first_mission_again()
    {
        if (first_misssion == null || missions_system == null || missions_system.missions == null) return;
        var first = missions_system.missions.Length > 0 ? missions_system.missions[0] : null;
        if (first != null && !first.mission_cleared) first_misssion.SetActive(true);
    }

    private static next_tutorial_guide_continue_btn step_data(GameObject step)
    {
        if (step == null || step.Transform.ChildCount == 0) return null;
        return step.Transform.GetChild(0).GameObject.GetComponent<next_tutorial_guide_continue_btn>();
    }

    public void game_start_delay_panel()
    {
        if (tuts == null) return;
        GameObject shown = null;
        foreach (var step in tuts)
        {
            var data = step_data(step);
            if (data == null || !string.IsNullOrEmpty(Save_Playerpref.Get_Save_string(data.save_key))) continue;
            shown = step;
            break;
        }
        // no step left unseen (a run stopped between the last step and its end): stopping time now would
        // leave no button to press, so the tutorial ends here instead
        if (shown == null)
        {
            finish();
            return;
        }
        shown.SetActive(true);
        Mission_trigger.set_active(main_tutorial_panel, true);
        Time.TimeScale = 0f;
    }

    public void continue_btn(string id)
    {
        Time.TimeScale = 1f;
        Save_Playerpref.Save_string(id, id);
        var active = first_active_step();
        var data = step_data(active);
        if (data != null) Mission_trigger.set_active(data.guidence_object_in_canvas, true);
        hide_panels();
    }

    public void continue_simple(string id)
    {
        Time.TimeScale = 1f;
        Save_Playerpref.Save_string(id, id);
        var data = step_data(first_active_step());
        if (data != null && data.guidence_object_in_canvas != null && data.guidence_object_in_canvas.Name == complete_hint)
        {
            finish();
            return;
        }
        hide_panels();
        if (string.IsNullOrEmpty(Save_Playerpref.Get_Save_string(done_key))) next_tutorial(2);
    }

    private void finish()
    {
        Save_Playerpref.Save_string(done_key, "1");
        tutorial_mode = false;
        hide_panels();
        if (missions_system != null && Next_Destination != null) missions_system.point_at(Next_Destination.Transform);
        GameObject.SetActive(false);
        Mission_trigger.set_active(first_misssion, true);
    }

    private GameObject first_active_step()
    {
        if (tuts == null) return null;
        foreach (var step in tuts)
            if (step != null && step.ActiveSelf) return step;
        return null;
    }

    private void hide_panels()
    {
        Mission_trigger.set_active(main_tutorial_panel, false);
        if (tuts == null) return;
        foreach (var step in tuts) Mission_trigger.set_active(step, false);
    }

    /// <summary>Shows the next step after <paramref name="time"/> seconds of game time.</summary>
    public void next_tutorial(float time) => Invoke(nameof(game_start_delay_panel), time);
}
