/*
 * Plays the mission objectives one by one: drop-off, death judges, counters, guides, arrival
 * points and transformation triggers. Each test adds its objective to a MissionWorld through the
 * extra callback, then sets it off by moving a body into its trigger zone or by calling the method
 * a death would call. Results are read from the mission list, the current destination and the
 * story panels. Order and frames matter, since zones need physics steps to notice a move and
 * several objectives act after a delay. The shrine test at the end uses the full player world
 * instead, because it needs a real player who can transform.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Story;

public class ObjectiveTests
{
    /// <summary>
    /// Makes a sphere trigger with a kinematic body, which reports overlaps but isn't pushed around
    /// or pulled down by physics. Callers add the objective script to the object returned.
    /// </summary>
    private static GameObject Zone(string name, Vector3 at, float radius, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = true;
        return go;
    }

    /// <summary>A car as the drop-off sees it: a root with the driver script and two tagged colliders two levels down.</summary>
    private static main_car_ai_script Car(string name, Vector3 at)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var car = root.AddComponent<main_car_ai_script>();
        // Marks the car as one that belongs to a mission. Whether someone is driving it is a
        // separate flag, check_player, which the arrival test sets.
        car.mission_car = true;
        var colliders = root.CreateChild("Colliders");
        // Two colliders per car make the counting test meaningful: a zone that counted colliders
        // would reach 2 for a single car.
        for (int i = 0; i < 2; i++)
        {
            var c = colliders.CreateChild("collider_" + i);
            c.Tag = "AI_Cars";
            c.Transform.LocalPosition = new Vector3(0f, 0.5f + i, 0f);
            c.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        }
        var sensor = root.CreateChild("sensor");
        car.Sensor_collider = sensor;
        return car;
    }

    [Fact]
    public void The_drop_off_counts_each_car_once_up_and_down_and_the_fifth_car_inside_completes_the_mission_at_once()
    {
        Car_Trigger_stay_mission_based drop = null;
        var cars = new main_car_ai_script[6];
        using var w = new MissionWorld(extra: m =>
        {
            drop = Zone("drop_off", new Vector3(0f, 0f, 100f), 6f).AddComponent<Car_Trigger_stay_mission_based>();
            drop.mission_system = m.System;
            drop.steal_car_text = m.Hud.steal_car_text;
            // Parks the cars at x 40 to 90 and z 0, far outside the zone of radius 6 at z 100, so
            // the count starts at 0.
            for (int i = 0; i < cars.Length; i++) cars[i] = Car("car_" + i, new Vector3(40f + i * 10f, 0f, 0f));
        });
        w.Host.Step(2);
        Assert.Equal("Steal 5 cars & leave those to destiny\nSteal Cars : 5 / 0", w.Hud.steal_car_text.Text);

        // Moves a car by setting its position, then runs three frames so that the physics reports
        // the enter or exit before the count is read.
        void Move(int i, Vector3 at)
        {
            cars[i].Transform.Position = at;
            w.Host.Step(3);
        }
        var inside = new Vector3(0f, 0f, 100f);
        Move(0, inside);
        Assert.Equal(1, drop.count);
        Assert.Equal("Steal Cars : 5 / 1", w.Hud.steal_car_text.Text);
        Assert.False(cars[0].Sensor_collider.ActiveSelf);
        // Fifty units past the centre is clear of the 6 unit radius, so the car counts as having
        // left and the count falls from 1 back to 0.
        Move(0, new Vector3(0f, 0f, 150f));
        Assert.Equal(0, drop.count);
        Assert.Equal("Steal Cars : 5 / 0", w.Hud.steal_car_text.Text);
        // Cars 0 to 3 stand at x -2, -1, 0 and 1, all within the radius together. Car 0 comes in
        // for the second time and must count again.
        for (int i = 0; i < 4; i++) Move(i, inside + new Vector3(i - 2f, 0f, 0f));
        Assert.Equal(4, drop.count);
        Assert.False(w.System.missions[0].mission_cleared);
        // The fifth car completes the mission with no delay to wait out, unlike the judge and the
        // counter in the tests below.
        Move(4, inside);
        Assert.True(w.System.missions[0].mission_cleared);
        // The label's removal is checked one frame after the completion.
        w.Host.Step();
        Assert.True(w.Hud.steal_car_text == null); // its label is destroyed
        // after the completion the zone ignores cars
        Move(5, inside);
        // Car 5 comes in and car 0 goes out, yet the count must stay at 5. Otherwise a late
        // arrival could complete the second mission as well.
        Move(0, new Vector3(0f, 0f, 150f));
        Assert.Equal(5, drop.count);
        Assert.False(w.System.missions[1].mission_cleared);
    }

    [Fact]
    public void Three_judged_men_complete_the_mission_two_seconds_after_the_third_death_with_the_second_arc_text()
    {
        multiple_enemy_death_judge_mission_based judge = null;
        var men = new Generic_Health_System[3];
        using var w = new MissionWorld(extra: m =>
        {
            judge = new GameObject("judge").AddComponent<multiple_enemy_death_judge_mission_based>();
            judge.mission = m.System;
            judge.win_text = m.Hud.kill_people_text;
            judge.kill_people_text_off = m.Hud.kill_people_text.GameObject;
            for (int i = 0; i < 3; i++) men[i] = new GameObject("man_" + i).AddComponent<Generic_Health_System>();
            judge.enemy_health = men;
        });
        // Shown by hand first, so that finding it hidden at the end proves the judge turned it
        // off.
        w.Hud.kill_people_text.GameObject.SetActive(true);
        foreach (var man in men) man.health = 100;
        for (int i = 0; i < 3; i++)
        {
            // Setting the health doesn't call the judge in this setup, so the test makes the call
            // itself, as the death hook would. Deaths come at 0, 0.5 and 1 second.
            men[i].health = 0; // each death reports to the judge (the death hook)
            judge.mission_pass();
            w.Host.StepSeconds(0.5f);
        }
        Assert.Equal(3, judge.count);
        Assert.False(w.System.missions[0].mission_cleared);
        // The loop already ran 0.5 seconds after the third death, so this reaches 1.9 seconds,
        // just short of the delay. The next 0.2 takes it to 2.1, just past it.
        w.Host.StepSeconds(1.4f);
        Assert.False(w.System.missions[0].mission_cleared);
        w.Host.StepSeconds(0.2f);
        Assert.True(w.System.missions[0].mission_cleared);
        Assert.Equal(multiple_enemy_death_judge_mission_based.second_arc_text + "100 $", w.Hud.pass_text.Text);
        Assert.False(w.Hud.kill_people_text.GameObject.ActiveSelf);
        Assert.Equal(20f, w.Hud.kill_people_text.FontSize);
        // the story text stays for every later completion
        w.System.Mission_Complete();
        Assert.StartsWith(multiple_enemy_death_judge_mission_based.second_arc_text, w.Hud.pass_text.Text);
    }

    /// <summary>
    /// Guards against paying for several missions when deaths go on after the target is reached.
    /// With a target of 3 and four deaths, both the third and the fourth are at or over it, but one
    /// mission may be cleared.
    /// </summary>
    [Fact]
    public void Several_late_calls_of_one_subscriber_complete_at_most_one_mission()
    {
        Delegate_Subscriber_mission_based counter = null;
        using var w = new MissionWorld(extra: m =>
        {
            counter = new GameObject("counter").AddComponent<Delegate_Subscriber_mission_based>();
            counter.count_enemy = 3;
            counter.end_this_mission = true;
            counter.last_level = true;
            counter.missions_system = m.System;
            new GameObject("creator").AddComponent<Delegate_Creator_mission_based>();
        });
        // Read after the world is built, since the creator that it refers to is made inside the
        // extra callback.
        var creator = Delegate_Creator_mission_based.delegate_creator_singleton;
        for (int i = 0; i < 4; i++) creator.call_event();
        Assert.Equal(4, counter.add_count);
        Assert.True(counter.IsInvoking(nameof(Delegate_Subscriber_mission_based.late)));
        // Slightly more than two seconds, so that the pending late call has run.
        w.Host.StepSeconds(2.2f);
        Assert.Equal(new[] { true, false, false }, w.System.missions.Select(m => m.mission_cleared).ToArray());
        Assert.Equal(Delegate_Subscriber_mission_based.first_arc_text + "100 $", w.Hud.pass_text.Text);
        Assert.False(counter.GameObject.ActiveSelf);
        // gone quiet: later deaths reach nobody
        creator.call_event();
        w.Host.StepSeconds(2.2f);
        Assert.False(w.System.missions[1].mission_cleared);
    }

    /// <summary>
    /// Covers the counter with end_this_mission left unset: reaching the target leads on to the
    /// next destination and leaves the mission open. The counter has no field set to the guide,
    /// which just has to be in the scene.
    /// </summary>
    [Fact]
    public void A_mid_mission_subscriber_asks_the_guide_for_the_next_destination_once()
    {
        Delegate_Subscriber_mission_based counter = null;
        GameObject next = null;
        using var w = new MissionWorld(extra: m =>
        {
            counter = new GameObject("counter").AddComponent<Delegate_Subscriber_mission_based>();
            counter.count_enemy = 1;
            counter.missions_system = m.System;
            next = new GameObject("keeper");
            next.SetActive(false);
            var guide = new GameObject("guide_controller").AddComponent<Mission_Guide_and_next_destination_On_mission_based>();
            guide.missions_system = m.System;
            guide.guide_text = "Feed them.";
            guide.mission_guide = m.Hud.guide_panel;
            guide.next_destination = next;
        });
        // The target is 1, so the first death reaches it and the second goes beyond it before the
        // delayed call has run.
        counter.enemy_death(1);
        counter.enemy_death(1);
        w.Host.StepSeconds(2.2f);
        Assert.True(next.ActiveSelf);
        Assert.Same(next.Transform, w.System.destiny_point_selected);
        Assert.True(w.Hud.guide_panel.ActiveSelf);
        // An open guide panel stops game time, so code that waits on scaled time stands still
        // until the panel is closed.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(w.System.missions[0].mission_cleared);
    }

    [Fact]
    public void An_army_death_never_completes_a_mission_it_points_at_the_boss()
    {
        enemy_death_mission_based hook = null;
        GameObject boss = null;
        using var w = new MissionWorld(extra: m =>
        {
            boss = new GameObject("goto_boss");
            boss.SetActive(false);
            hook = new GameObject("soldier").AddComponent<enemy_death_mission_based>();
            hook.missions_system = m.System;
            hook.goto_boss = boss;
        });
        // The army's death shows the boss object and makes it the destination, with the mission
        // still open. The other method of the same hook, called further down, is the one that
        // completes it.
        hook.army_mission_complate();
        Assert.True(boss.ActiveSelf);
        Assert.Same(boss.Transform, w.System.destiny_point_selected);
        Assert.False(w.System.missions[0].mission_cleared);
        hook.mission_complete_enemy_death();
        Assert.True(w.System.missions[0].mission_cleared);
    }

    /// <summary>
    /// Contrasts two kinds of trigger: the ambush stays active and answers each new entry, while
    /// the money zone pays 750 once and switches its object off.
    /// </summary>
    [Fact]
    public void Entering_an_ambush_twice_opens_the_guide_twice_while_one_shot_triggers_retire()
    {
        Jude_collider_active_enemies_gameobjects ambush = null;
        Get_Money_from_missions money = null;
        GameObject enemies = null;
        using var w = new MissionWorld(extra: m =>
        {
            enemies = new GameObject("enemies");
            enemies.SetActive(false);
            ambush = Zone("ambush", new Vector3(0f, 0f, 20f), 3f).AddComponent<Jude_collider_active_enemies_gameobjects>();
            ambush.objecttoactive = enemies;
            ambush.guide_text = "Beat them!";
            ambush.mission_guide = m.Hud.guide_panel;
            money = Zone("money", new Vector3(0f, 0f, 40f), 1f).AddComponent<Get_Money_from_missions>();
            money.money = 750;
        });
        var guide = w.Hud.guide_panel.GetComponent<Mission_Guide_panel>();
        for (int i = 0; i < 2; i++)
        {
            w.MovePlayer(new Vector3(0f, 0f, 20f));
            Assert.True(w.Hud.guide_panel.ActiveSelf, $"entry {i}");
            Assert.Equal("Beat them!", guide.guide_text);
            // The panel has to be closed between entries, or the second check would pass on the
            // panel left open by the first.
            w.Hud.guide_continue.Click();
            Assert.False(w.Hud.guide_panel.ActiveSelf);
            // Leaves the sphere, 20 units away against a radius of 3, so that the next move counts
            // as a new entry.
            w.MovePlayer(new Vector3(0f, 0f, 0f));
        }
        Assert.True(enemies.ActiveSelf);
        Assert.True(ambush.GameObject.ActiveSelf);

        // the money trigger pays once and goes, with no cash manager in the scene
        int cash = w.Cash;
        w.MovePlayer(new Vector3(0f, 0f, 40f));
        Assert.Equal(cash + 750, w.Cash);
        Assert.False(money.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The player capsule stays at its start at z -50 throughout, so the car alone can set the
    /// arrival off. It enters twice from the same spot, and check_player is the one thing that
    /// differs.
    /// </summary>
    [Fact]
    public void An_arrival_point_takes_the_player_on_foot_or_the_car_being_driven_and_no_other_car()
    {
        Car_Trigger_Mission_based arrival = null;
        main_car_ai_script car = null;
        Generic_Dialogues man = null;
        using var w = new MissionWorld(extra: m =>
        {
            man = new GameObject("man").AddComponent<Generic_Dialogues>();
            man.GameObject.SetActive(false);
            arrival = Zone("garage", new Vector3(0f, 0f, 30f), 3f).AddComponent<Car_Trigger_Mission_based>();
            arrival.Next_destiny = man.GameObject;
            arrival.guide_text = "Talk to the mechanic.";
            arrival.mission_guide = m.Hud.guide_panel;
            arrival.mission = m.System;
            car = Car("car", new Vector3(30f, 0f, 0f));
        });
        w.Host.Step(2);
        car.Transform.Position = new Vector3(0f, 0f, 30f);
        w.Host.Step(3);
        Assert.False(man.GameObject.ActiveSelf); // a traffic car nobody drives
        // Takes the car out again first, so that the second visit is a fresh entry made with the
        // flag already set.
        car.Transform.Position = new Vector3(30f, 0f, 0f);
        w.Host.Step(3);
        car.check_player = true;
        car.Transform.Position = new Vector3(0f, 0f, 30f);
        w.Host.Step(3);
        Assert.True(man.GameObject.ActiveSelf);
        Assert.Same(man.Transform, w.System.destiny_point_selected);
        Assert.Equal("Talk to the mechanic.", w.Hud.guide_panel.GetComponent<Mission_Guide_panel>().guide_text);
        // The arrival point retires after use, so coming back can't send the player to the
        // mechanic a second time.
        Assert.False(arrival.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_transformation_triggers_remember_the_power_show_its_button_and_start_it_by_name()
    {
        GameObject button = null, pointer = null;
        using var w = new MissionWorld(extra: m =>
        {
            button = new GameObject("transform_btn");
            button.SetActive(false);
            var learn = Zone("learn", new Vector3(0f, 0f, 20f), 2f, Game_layers.IgnoreRaycast).AddComponent<Transformation_superdoku_mission_based>();
            learn.Transform_btn = button;
            pointer = new GameObject("pointer");
            // The hint is a child of the inactive button, so it comes into view together with the
            // button when the trigger shows it.
            pointer.Transform.SetParent(button.Transform, false);
            button.AddComponent<Transform_tuts_off>().transform_pointer = pointer;
        });
        w.MovePlayer(new Vector3(0f, 0f, 20f));
        Assert.Equal("yes", Prefs.GetString("transform_once", ""));
        Assert.True(button.ActiveSelf);
        Assert.True(pointer.ActiveSelf); // not transformed yet
        // a later run after the player has transformed hides the hint
        Prefs.SetString("transformation_pointer", "false");
        // A new object stands in for the later run, because the first component has already
        // started while the preference was unset.
        var again = new GameObject("again");
        var hint = new GameObject("hint");
        again.AddComponent<Transform_tuts_off>().transform_pointer = hint;
        w.Host.Step();
        Assert.False(hint.ActiveSelf);
    }
}

/// <summary>
/// Runs the two shrine triggers against the real player, to show that walking in starts the power
/// itself and doesn't merely show a button.
/// </summary>
public class TransformationShrineTests
{
    [Fact]
    public void Walking_into_the_shrine_shows_the_players_transformation_button_and_transforms_the_player()
    {
        using var w = new Player.PlayerWorld(extra: scene =>
        {
            // Both zones share one centre, with the 1.5 sphere inside the 3 sphere, so a player
            // put at the centre sets off both.
            foreach (var (name, radius) in new[] { ("learn", 3f), ("power", 1.5f) })
            {
                var zone = new GameObject(name) { Layer = Game_layers.IgnoreRaycast };
                zone.Transform.Position = new System.Numerics.Vector3(0f, 0f, 4f);
                zone.AddComponent<Rigidbody>().IsKinematic = true;
                var s = zone.AddComponent<SphereCollider>();
                s.Radius = radius;
                s.IsTrigger = true;
                if (name == "learn") zone.AddComponent<Transformation_superdoku_mission_based>();
                else zone.AddComponent<Auto_Transform_superdoku>();
            }
        });
        w.Step(2);
        var button = w.C.transform_btn_dragonball;
        Assert.NotNull(button);
        // The button belongs to the player and is found once the world is running, so the trigger
        // gets it here and not in the callback. This must happen before the player moves in.
        w.Host.Scene.Find("learn").GetComponent<Transformation_superdoku_mission_based>().Transform_btn = button;
        Assert.False(w.C.Active_Super_Vemo);
        w.PlayerObject.Transform.Position = new System.Numerics.Vector3(0f, 0f, 4f);
        // Gives the physics time to report the overlap and the power time to start.
        w.Step(10);
        Assert.Equal("yes", Prefs.GetString("transform_once", ""));
        Assert.True(button.ActiveSelf);
        Assert.True(w.C.Active_Super_Vemo, "the power's own start ran");
    }
}
