/*
 * Awake reconciles the missions array with the save files, and Mission_Complete later clears one
 * entry, saves it, pays the reward and swaps the mission objects. Completion takes no mission
 * argument: it applies to the first uncleared entry, so array order is story order and a second
 * call would clear the following mission. destiny_point_selected links point_at and
 * Mission_Complete to LateUpdate, which moves the marker only while it is set.
 */
using System.Globalization;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The story's mission list: one save file per mission, the reward and passed panel of a completion,
/// the next mission's content, and the destination marker with its distance label.
/// </summary>
public partial class Mission_Generic_System : Behaviour
{
    public Missions[] missions;
    public GameObject mission_pass_panel;
    public UIText mission_pass_things_text;
    public UIText textmesh_display;
    public string mission_passed_message = "";
    public Transform destiny_point_selected;
    public int getting_score;
    public UIText distance_to_destination;
    public Vector3 distance_between_two_objects;
    public float distance_measure;
    public float sqr_root_distance;
    public UIElement myRectTransform;
    public Camera mainCamera;
    public bool clampToScreen = true;
    public Vector2 clampBorderSize;
    public Vector3 offset;
    public Vector3 screencenter;
    public Vector3 screenBounds;
    public float angle, cos, sin, n;
    public bool loaded;

    public const string standard_passed_text = "Congratulations \n Mission Passed \n";

    public override void Awake()
    {
        mainCamera = Camera.Main;
        if (missions == null) return;
        foreach (var m in missions)
        {
            if (m == null) continue;
            Load(m.mission_name);
            // Load reports through the shared loaded field, so it must be read before the next
            // Load. False means no usable record, and a file is written from the mission's current
            // flag.
            if (!loaded) Save_ALL(m.mission_name, m.mission_cleared);
        }
    }

    /// <summary>The first mission not yet cleared, or null when the story is done.</summary>
    public Missions current_mission()
    {
        if (missions == null) return null;
        foreach (var m in missions)
            if (m != null && !m.mission_cleared) return m;
        return null;
    }

    public void Mission_Complete()
    {
        var m = current_mission();
        if (m == null) return;
        m.mission_cleared = true;
        // Save_ALL logs the write errors it catches and returns, so the reward and panel still
        // follow a failed save.
        Save_ALL(m.mission_name, true);

        getting_score = Cash_math.Credit(m.mission_clear_reward);
        var player = Player_Tps_Controller.tps_controller;
        if (player != null) player.show_score_or_money();

        // Null or empty falls back to the standard text; with a reward of 500 that panel ends in
        // the line "500 $".
        string head = string.IsNullOrEmpty(mission_passed_message) ? standard_passed_text : mission_passed_message;
        if (mission_pass_things_text != null)
            mission_pass_things_text.Text = head + m.mission_clear_reward.ToString(CultureInfo.InvariantCulture) + " $";
        if (mission_pass_panel != null) mission_pass_panel.SetActive(true);

        // Cleared before the next mission's object comes on, so a destination set during that
        // activation is not wiped here.
        destiny_point_selected = null;
        show_marker(false);

        // Off before on: if both fields hold the same object, it ends up active.
        if (m.current_misssion_gameobject != null) m.current_misssion_gameobject.SetActive(false);
        if (m.Next_misssion_gameobject != null) m.Next_misssion_gameobject.SetActive(true);
    }

    /// <summary>Points the marker at <paramref name="destination"/> and shows it (null clears and hides).</summary>
    public void point_at(Transform destination)
    {
        destiny_point_selected = destination;
        show_marker(destination != null);
    }

    public void show_marker(bool shown)
    {
        if (myRectTransform != null) myRectTransform.GameObject.SetActive(shown);
    }
}
