using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The in-game tutorial's steps: welcome, walk, look, run, fight, and the last one whose hint is
/// named "complete". Each step's id is its stored key. The walking, looking, running and fighting
/// hints are the player's and the camera rig's guide objects, hidden by them when the action is done.
/// </summary>
public static class StoryTutorial
{
    public static readonly string[] StepIds = { "tuts_welcome", "tuts_move", "tuts_camera", "tuts_run", "tuts_fight", "tuts_done" };

    public static Tutorial_ingame Build(StoryScene s, PlayerSetup player)
    {
        var hud = s.Hud;
        var go = new GameObject("Tutorial_ingame");
        var t = go.AddComponent<Tutorial_ingame>();
        // its steps are called by name from its first start on, which falls in play
        t.PrepareCall(nameof(Tutorial_ingame.game_start_delay_panel));
        t.main_tutorial_panel = hud.tutorial_panel;
        t.missions_system = s.System;
        t.first_misssion = s.System.missions[0].current_misssion_gameobject;
        t.Next_Destination = s.Starts[0];

        var move = hud.Hint("move_joystick_guide", "Walk: move stick / W A S D", new Vector2(0f, 1f), new Vector2(170f, -280f));
        var look = hud.Hint("rotate_cam_guide", "Look: camera stick / mouse", new Vector2(1f, 1f), new Vector2(-170f, -280f));
        var run = hud.Hint("run_joystick_guide", "Hold Run / Shift", new Vector2(1f, 1f), new Vector2(-330f, -435f));
        var fight = hud.Hint("overview_joystick_guide", "Hold the action stick / left mouse", new Vector2(1f, 1f), new Vector2(-170f, -280f));
        var complete = hud.Root.CreateChild(Tutorial_ingame.complete_hint);
        complete.SetActive(false);
        if (player != null)
        {
            var c = player.Player.GetComponent<Player_Tps_Controller>();
            c.move_joystick_guide = move;
            c.run_joystick_guide = run;
            c.overview_joystick_guide = fight;
            player.CameraRig.Orbit.rotate_cam_guide = look;
        }

        t.tuts = new[]
        {
            hud.TutorialStep(StepIds[0], "Welcome to Overcity!\nThe city is in trouble and you have powers. A few moves first.", null, t.continue_simple),
            hud.TutorialStep(StepIds[1], "Walk with the move stick (W A S D).", move, t.continue_btn),
            hud.TutorialStep(StepIds[2], "Look around with the camera stick (move the mouse).", look, t.continue_btn),
            hud.TutorialStep(StepIds[3], "Hold Run (Shift) to run. Running uses stamina.", run, t.continue_btn),
            hud.TutorialStep(StepIds[4], "Hold the action stick (left mouse) to punch, or to shoot with a gun.", fight, t.continue_btn),
            hud.TutorialStep(StepIds[5], "You are ready.\nFollow the marker to your first job.", complete, t.continue_simple),
        };
        return t;
    }

    /// <summary>The id of the first step not seen yet in the current city, or "" (no tutorial, or all seen).</summary>
    public static string PendingStep()
    {
        var t = StoryContent.Current?.Tutorial;
        if (t == null || t.tuts == null) return "";
        foreach (var step in t.tuts)
        {
            if (step == null || step.Transform.ChildCount == 0) continue;
            var data = step.Transform.GetChild(0).GameObject.GetComponent<next_tutorial_guide_continue_btn>();
            if (data != null && string.IsNullOrEmpty(Save_Playerpref.Get_Save_string(data.save_key))) return data.save_key;
        }
        return "";
    }
}
