/*
 * Start reads a stored flag and either schedules the camera flight or hands over at once. Both
 * ways end alike: tutorial and UI are shown and this object is deactivated.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The intro cut scene: a camera flight over the city, played once per installation, then the game's UI and tutorial.</summary>
public class cut_scene_manager : Behaviour
{
    public Animator cut_scene_animator_cam;
    public GameObject main_ui;
    public GameObject tuts;

    public const string played_key = "cut_scene_ios";
    public const float flight_seconds = 16f;

    public override void Start()
    {
        if (Prefs.GetInt(played_key, 0) != 1)
        {
            Invoke(nameof(start_cam), 2f);
            return;
        }
        Mission_trigger.set_active(tuts, true);
        Mission_trigger.set_active(main_ui, true);
        GameObject.SetActive(false);
    }

    public void start_cam()
    {
        if (cut_scene_animator_cam != null) cut_scene_animator_cam.Enabled = true;
        Invoke(nameof(game_Start), flight_seconds);
    }

    public void game_Start()
    {
        Mission_trigger.set_active(tuts, true);
        Mission_trigger.set_active(main_ui, true);
        GameObject.SetActive(false);
        // Stored only when the flight has ended, so a run stopped within the first 18 seconds (2
        // of waiting, 16 of flight) plays it again next time.
        Prefs.SetInt(played_key, 1);
    }
}
