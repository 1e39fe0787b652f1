/*
 * Covers the parts of the story that stop or take over the game: the mission guide, the
 * step-by-step tutorial, one-off hints, the passed panel and the intro flight. Most of them set
 * Time.TimeScale to 0 when they appear and must bring it back to 1 when closed, so the tests check
 * it on both sides of a click. What has already been seen is kept in Prefs, which decides whether
 * a later start shows it again. Waits are tested by stepping to just before and then just after
 * the expected moment.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Story;

public class GuideAndTutorialTests
{
    [Fact]
    public void The_guide_types_at_time_scale_0_and_its_button_restores_time_and_clears_the_text()
    {
        using var w = new MissionWorld();
        var guide = w.Hud.guide_panel.GetComponent<Mission_Guide_panel>();
        // The text is set before the panel is activated, because activation stops time and begins
        // the typing.
        guide.guide_text = "Go!";
        w.Hud.guide_panel.SetActive(true);
        Assert.Equal(0f, Time.TimeScale);
        // Typing goes by frames and not by scaled time, so the three letters are out within five
        // frames although the time scale is 0.
        w.Host.Step(5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Go!", guide.guide_show_text.Text);
        w.Hud.guide_continue.Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("", guide.guide_show_text.Text);
        Assert.False(w.Hud.guide_panel.ActiveSelf);
    }

    /// <summary>
    /// A mission world with a tutorial of two steps, the second of which uses the hint that ends
    /// it. T, Destination and Hints are filled by the callback that runs while W is being built, so
    /// they are ready when the constructor returns.
    /// </summary>
    private sealed class TutorialWorld : IDisposable
    {
        public readonly MissionWorld W;
        public Tutorial_ingame T;
        public GameObject Destination;
        public GameObject[] Hints;

        public TutorialWorld(Action<MissionWorld> before = null)
        {
            W = new MissionWorld(extra: m =>
            {
                // Runs before the tutorial component is added, so that Prefs written by a test are
                // already there when the tutorial first looks at them.
                before?.Invoke(m);
                // The first mission is hidden here, so that finding it active later proves the
                // tutorial opened it.
                m.Content[0].SetActive(false);
                var go = new GameObject("Tutorial_ingame");
                T = go.AddComponent<Tutorial_ingame>();
                T.main_tutorial_panel = m.Hud.tutorial_panel;
                T.missions_system = m.System;
                T.first_misssion = m.Content[0];
                Destination = new GameObject("first_destination");
                T.Next_Destination = Destination;
                // The second hint is created under the name Tutorial_ingame.complete_hint, and
                // closing the step that carries it finishes the tutorial.
                Hints = new[] { m.Hud.Hint("walk_hint", "walk", Vector2.Zero, Vector2.Zero), m.Hud.Root.CreateChild(Tutorial_ingame.complete_hint) };
                Hints[1].SetActive(false);
                T.tuts = new[]
                {
                    m.Hud.TutorialStep("tuts_walk", "Walk.", Hints[0], T.continue_btn),
                    m.Hud.TutorialStep("tuts_end", "Done.", Hints[1], T.continue_simple),
                };
            });
        }

        /// <summary>
        /// Looks at the whole chain of parents, so a step whose own flag is on counts as hidden
        /// while the panel around it is off.
        /// </summary>
        public bool Shown(int step) => T.tuts[step].ActiveInHierarchy;
        public UIButton Button(int step) => T.tuts[step].GetComponentInChildren<UIButton>();
        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void The_tutorial_shows_each_step_once_waits_for_the_guided_action_and_ends_on_the_complete_hint()
    {
        using var t = new TutorialWorld();
        Assert.True(Tutorial_ingame.tutorial_mode);
        // Not shown after 1.2 seconds but shown after 1.4, so the wait before the first step lies
        // between the two.
        t.W.Host.StepSeconds(1.2f);
        Assert.False(t.Shown(0));
        t.W.Host.StepSeconds(0.2f);
        Assert.True(t.Shown(0));
        Assert.Equal(0f, Time.TimeScale);

        t.Button(0).Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("tuts_walk", Prefs.GetString("tuts_walk", "")); // the id is the step's key
        Assert.True(t.Hints[0].ActiveSelf);
        Assert.False(t.W.Hud.tutorial_panel.ActiveSelf);

        // the player's side hides the hint and asks for the next step
        t.Hints[0].SetActive(false);
        // Asks for the next step after a wait of two seconds: it is still hidden at 1.9 and shown
        // at 2.1.
        t.T.next_tutorial(2);
        t.W.Host.StepSeconds(1.9f);
        Assert.False(t.Shown(1));
        t.W.Host.StepSeconds(0.2f);
        Assert.True(t.Shown(1));

        // Closing the last step does all the finishing at once: it clears the mode, stores the
        // done key, opens the first mission and points the marker at the destination, with no
        // frame in between.
        t.Button(1).Click();
        Assert.False(Tutorial_ingame.tutorial_mode);
        Assert.Equal("1", Prefs.GetString(Tutorial_ingame.done_key, ""));
        Assert.False(t.T.GameObject.ActiveSelf);
        Assert.True(t.W.Content[0].ActiveSelf);
        Assert.Same(t.Destination.Transform, t.W.System.destiny_point_selected);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_tutorial_with_no_step_left_ends_instead_of_stopping_time_with_no_button()
    {
        using var t = new TutorialWorld(m =>
        {
            // a run stopped after both steps were seen but before the tutorial was marked done
            Prefs.SetString("tuts_walk", "tuts_walk");
            Prefs.SetString("tuts_end", "tuts_end");
        });
        Assert.True(Tutorial_ingame.tutorial_mode);
        // Long enough to pass the moment at which a first step would have been shown. With both
        // steps already seen, the tutorial has to finish there and leave time running.
        t.W.Host.StepSeconds(1.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(t.W.Hud.tutorial_panel.ActiveSelf);
        Assert.False(Tutorial_ingame.tutorial_mode);
        Assert.True(t.W.Content[0].ActiveSelf);
    }

    [Fact]
    public void A_finished_tutorial_stays_off_and_opens_the_first_mission_when_it_is_still_open()
    {
        using var t = new TutorialWorld(m => Prefs.SetString(Tutorial_ingame.done_key, "1"));
        t.W.Host.StepSeconds(2f);
        Assert.False(Tutorial_ingame.tutorial_mode);
        Assert.False(t.Shown(0));
        Assert.True(t.W.Content[0].ActiveSelf);
    }

    [Fact]
    public void A_one_off_hint_stops_the_game_for_the_player_only_and_goes_once_closed()
    {
        small_tutorial hint = null;
        GameObject car = null;
        using var w = new MissionWorld(extra: m =>
        {
            var zone = new GameObject("hint") { Layer = 0 };
            zone.Transform.Position = new Vector3(0f, 0f, 20f);
            zone.AddComponent<Rigidbody>().IsKinematic = true;
            var s = zone.AddComponent<SphereCollider>();
            s.Radius = 2f;
            s.IsTrigger = true;
            hint = zone.AddComponent<small_tutorial>();
            hint.small_tutorial_panel = m.Hud.small_tutorial_panel;
            car = new GameObject("passer_by") { Tag = "AI_Cars" };
            // Placed 30 units aside while the world is built and moved into the zone afterwards,
            // so that it truly enters the trigger. Its tag is not the player's, so nothing may
            // happen.
            car.Transform.Position = new Vector3(30f, 0f, 20f);
            car.AddComponent<Rigidbody>().IsKinematic = true;
            car.AddComponent<BoxCollider>();
        });
        car.Transform.Position = new Vector3(0f, 0.5f, 20f);
        w.Host.Step(3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.Hud.small_tutorial_panel.ActiveSelf);
        w.MovePlayer(new Vector3(0f, 0f, 20f));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(w.Hud.small_tutorial_panel.ActiveSelf);
        hint.off_tutorial();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.Hud.small_tutorial_panel.ActiveSelf);
        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_passed_panel_stops_time_when_it_first_shows_and_continue_restores_it()
    {
        using var w = new MissionWorld();
        w.System.Mission_Complete();
        // The check comes a frame after the completion, by which time the panel has shown itself
        // and stopped time.
        w.Host.Step();
        Assert.Equal(0f, Time.TimeScale);
        w.Hud.pass_continue.Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(w.Hud.pass_panel.ActiveSelf);
    }

    [Fact]
    public void The_intro_flight_plays_once_moving_its_camera_then_shows_the_game_and_a_later_start_skips_it()
    {
        // Both runs share this folder, because the second has to find the played key that the
        // first one stored.
        string folder = Path.Combine(Path.GetTempPath(), "overcity-mission-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var layout = CityGenerator.Generate(new CityOptions { Seed = 7 });
            for (int run = 0; run < 2; run++)
            {
                cut_scene_manager manager = null;
                GameObject ui = null, tuts = null;
                using var w = new MissionWorld(folder, m =>
                {
                    ui = new GameObject("main_ui");
                    tuts = new GameObject("tuts");
                    ui.SetActive(false);
                    tuts.SetActive(false);
                    manager = CutSceneContent.Build(layout, ui, tuts);
                });
                var cam = manager.cut_scene_animator_cam.GetComponent<Camera>();
                // The skip is checked without stepping a frame: on a second start the game's UI
                // and tutorial are on, and the manager is off, as soon as the world is built.
                if (run == 1)
                {
                    Assert.True(ui.ActiveSelf);
                    Assert.True(tuts.ActiveSelf);
                    Assert.False(manager.GameObject.ActiveSelf);
                    Assert.Same(w.Camera, Camera.Main);
                    continue;
                }
                // The flight starts after two seconds: the animator is still off at 1.9 and on at
                // 2.1.
                w.Host.StepSeconds(1.9f);
                Assert.False(manager.cut_scene_animator_cam.Enabled);
                Assert.Same(w.Camera, Camera.Main);
                w.Host.StepSeconds(0.2f);
                Assert.True(manager.cut_scene_animator_cam.Enabled);
                // Camera.Main is checked one frame after the animator comes on, when the flight
                // camera has taken over.
                w.Host.Step();
                Assert.Same(cam, Camera.Main);
                var early = cam.Transform.Position;
                w.Host.StepSeconds(8f);
                Assert.True(Vector3.Distance(early, cam.Transform.Position) > 50f, "the camera flies");
                Assert.False(ui.ActiveSelf);
                // Brings the total to a little over 18 seconds, which is past the end of the
                // flight. The game's UI then shows, the key is stored and the world's own camera
                // is the main one again.
                w.Host.StepSeconds(8.2f);
                Assert.True(ui.ActiveSelf);
                Assert.True(tuts.ActiveSelf);
                Assert.False(manager.GameObject.ActiveSelf);
                Assert.Equal(1, Prefs.GetInt(cut_scene_manager.played_key, 0));
                Assert.Same(w.Camera, Camera.Main);
            }
        }
        finally { MissionWorld.Delete(folder); }
    }
}
