/*
 * Builds the last four missions in the same way as the first arc: everything is created under the
 * mission's root while loading, later stages are hidden, and the first destination goes to Start.
 * Cars wait in a hidden holder that a trigger on their lot refers to, and dialogues wait for an
 * arrival trigger. TransformButton is the exception to the per-mission pattern, as it changes the
 * player's HUD and controller, which outlast the mission.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

// Second arc: a car, five cars to the drop-off, the transformation, three men.
public sealed partial class StoryMissions
{
    /// <summary>
    /// The chain is car lot, garage, mechanic's talk, completion mark. Before the points are moved
    /// to walkways, the garage lies 52 units from the lot along X.
    /// </summary>
    private void Wheels(GameObject root)
    {
        var cross = Poi("Central Crossroads", Vector3.Zero);
        var lot = Walkway(cross + new Vector3(12f, 0f, 12f));
        var cars = StoryPieces.Holder("wheels_car", root, lot);
        StoryPieces.ParkedCar("story_car", cars, Ground(lot + new Vector3(0f, 0f, 4f)), 90f, 2);
        cars.SetActive(false);
        // Entering the lot is what involves the car: this component holds the hidden holder, and
        // its own object is the mission's first destination.
        var show_car = StoryPieces.Trigger("wheels_lot", root, lot, 10f).AddComponent<cars_active_mission_based>();
        show_car.cars_object = cars;

        var garage_at = Walkway(cross + new Vector3(-40f, 0f, 12f));
        var mechanic_at = garage_at + new Vector3(1.5f, 0f, 0f);
        var mechanic = Dialogue("mechanic_dialogue", root, mechanic_at,
            (new[]
            {
                "That is a fine car. The gangster's people drive cars like this one.",
                "Bring me more of them and I will pay you for every one.",
            }, CompleteMark(root, mechanic_at)));
        StoryPieces.Person("mechanic", PersonKind.CivilianMan, 3, root, mechanic_at, 0f);
        // Hides only the talk. The mechanic himself is a separate object under the root and stands
        // there from the start of the mission.
        mechanic.GameObject.SetActive(false);

        // Made for cars, unlike the triggers the player walks into. The same
        // Car_Trigger_Mission_based serves both kinds.
        var garage = StoryPieces.Trigger("garage", root, garage_at, 3f, forCars: true);
        StoryPieces.Beacon(garage);
        var arrive = garage.AddComponent<Car_Trigger_Mission_based>();
        arrive.Next_destiny = mechanic.GameObject;
        arrive.guide_text = "Nice ride. Leave it here and talk to the mechanic.";
        arrive.mission_guide = GuidePanel;
        arrive.mission = system;
        Start(root, show_car.GameObject);
    }

    /// <summary>
    /// Has no dialogue or completion mark: the drop-off component gets the mission system and the
    /// label directly.
    /// </summary>
    private void FiveCars(GameObject root)
    {
        // With a park, the zone's centre is 9 units in from its lowest X and Z edges, so a zone of
        // 6 keeps 3 units of grass on those sides. Without one it falls back to a walkway beside
        // the spawn.
        var park = LastPark;
        var zone_at = park != null
            ? Ground(new Vector3(park.Grass.MinX + 9f, 0f, park.Grass.MinZ + 9f))
            : Walkway(spawn + right * 30f);
        var zone = StoryPieces.Trigger("drop_off", root, zone_at, 6f, forCars: true);
        StoryPieces.Zone(zone, 6f);
        StoryPieces.Beacon(zone);
        var drop = zone.AddComponent<Car_Trigger_stay_mission_based>();
        drop.mission_system = system;
        drop.steal_car_text = hud.steal_car_text;

        var lot = Walkway(zone_at + new Vector3(30f, 0f, 0f));
        var cars = StoryPieces.Holder("five_cars", root, lot);
        // Five cars in a row, 5 units apart along Z, at offsets 0 to 20 from the lot.
        for (int i = 0; i < 5; i++)
            StoryPieces.ParkedCar("stolen_car_" + i, cars, Ground(lot + new Vector3(0f, 0f, i * 5f)), 90f, i);
        cars.SetActive(false);
        StoryPieces.Trigger("five_cars_lot", root, lot, 14f).AddComponent<cars_active_mission_based>().cars_object = cars;
        // The first destination is the drop-off, not the lot, so the marker shows where to bring
        // the cars. The lot's trigger works without being a destination.
        Start(root, zone);
    }

    /// <summary>
    /// Three triggers share the shrine's position: learning and arrival at 4, so both are met
    /// together, and the automatic transformation at 1.5, further in.
    /// </summary>
    private void TheTransformation(GameObject root)
    {
        // The fallbacks are nested: without a fountain the shrine goes 20 units along Z from the
        // park, and without a park, from the spawn.
        var shrine_at = Walkway(Poi("Fountain", Poi("Park", spawn) + new Vector3(0f, 0f, 20f)));
        var shrine = StoryPieces.Holder("power_shrine", root, shrine_at);
        StoryPieces.Shrine(shrine);
        StoryPieces.Beacon(shrine, 10f, 0.5f);

        var button = TransformButton();
        var learn = StoryPieces.Trigger("transformation_trigger", shrine, shrine_at, 4f).AddComponent<Transformation_superdoku_mission_based>();
        learn.Transform_btn = button;
        StoryPieces.Trigger("auto_transform", shrine, shrine_at, 1.5f).AddComponent<Auto_Transform_superdoku>();

        var master_at = shrine_at + right * 2.5f;
        StoryPieces.Person("old_master", PersonKind.CivilianMan, 4, root, master_at, YawTowards(master_at, shrine_at));
        var master = Dialogue("master_dialogue", root, master_at,
            (new[]
            {
                "So you found the shrine. The power in you is older than this city.",
                "Press Transform (T) when the fight is too much for you. Now go: the gangster's brother is looking for you.",
            }, CompleteMark(root, master_at)));
        master.GameObject.SetActive(false);
        var arrive = StoryPieces.Trigger("shrine_arrival", root, shrine_at, 4f).AddComponent<Car_Trigger_Mission_based>();
        arrive.Next_destiny = master.GameObject;
        arrive.mission_guide = GuidePanel;
        arrive.mission = system;
        Start(root, shrine);
    }

    /// <summary>The player's transformation button when the HUD has one, else one of the story's (T), with its hint.</summary>
    private GameObject TransformButton()
    {
        // Null without a player or controller; the story's own button is then made but stored
        // nowhere except in the components given it.
        var c = player?.Player.GetComponent<Player_Tps_Controller>();
        var button = c != null ? c.transform_btn_dragonball : null;
        if (button == null)
        {
            var b = hud.Root.CreateChild("transform_btn").AddComponent<UIButton>();
            b.Place(new Vector2(1f, 1f), new Vector2(-200f, -610f), new Vector2(150f, 90f));
            b.ShortcutKey = "T";
            b.KeyHint = "T";
            b.Shape = ImageShape.RoundedRectangle;
            b.Color = new Color(0.4f, 0.75f, 1f, 0.6f);
            var text = b.GameObject.CreateChild("transform_btn_label").AddComponent<UIText>();
            text.Stretch();
            text.Text = "Transform";
            text.FontSize = 24f;
            text.Bold = true;
            // Reads the static controller at each press rather than capturing one, and does
            // nothing when there is none.
            b.OnClick.AddListener(() => Player_Tps_Controller.tps_controller?.SendMessage(Auto_Transform_superdoku.transform_power, null, false));
            button = b.GameObject;
            // Stored on the controller, so it uses this button and a later call finds it instead
            // of making a second.
            if (c != null) c.transform_btn_dragonball = button;
            // Applies to the story's own button only: it starts visible when the saved
            // transform_once is "yes" and hidden otherwise.
            button.SetActive(Prefs.GetString("transform_once", "") == "yes");
        }
        // below the button: the context buttons (Drive, Fly) sit above and beside it
        var pointer = hud.Hint("transform_pointer", "Transform here", new Vector2(0.5f, 1f), new Vector2(0f, 60f));
        pointer.Transform.SetParent(button.Transform, false);
        // Hint returns it hidden. Switched on here, it follows the button and shows only while
        // that is visible.
        pointer.SetActive(true);
        button.AddComponent<Transform_tuts_off>().transform_pointer = pointer;
        return button;
    }

    /// <summary>
    /// The judge is built before the men because each man refers to it, and its health array is
    /// then filled as they are made.
    /// </summary>
    private void ThreeMen(GameObject root)
    {
        var yard = Walkway(Poi("Practice Yard", spawn + right * 60f));
        var men = StoryPieces.Holder("three_men", root, yard);
        var judge = StoryPieces.Holder("three_men_judge", root, yard).AddComponent<multiple_enemy_death_judge_mission_based>();
        judge.mission = system;
        judge.win_text = hud.win_text;
        // The same label as win_text, seen as a GameObject, so switching it off also hides the win
        // message.
        judge.kill_people_text_off = hud.kill_people_text.GameObject;
        // The length must match the loop below, which fills one slot per man; a shorter array
        // would throw and a longer one would keep null entries.
        judge.enemy_health = new Generic_Health_System[3];
        for (int i = 0; i < 3; i++)
        {
            // A diagonal line again: 4, 5 and 6 units forward, and -2.5, 0 and 2.5 to the right.
            var at = yard + forward * (4f + i) + right * (i - 1) * 2.5f;
            var man = StoryPieces.Person("gangster_bro_man_" + i, PersonKind.Gangster, i, men, at, YawTowards(at, yard));
            var give = man.AddComponent<Give_player_target_to_enemy_mission_based>();
            give.multi_enemy_count_judge = judge.GameObject;
            give.kill_people_text = hud.kill_people_text;
            judge.enemy_health[i] = man.GetComponent<Generic_Health_System>();
        }
        // Hidden only after each man's health component has been collected; the gathering trigger
        // below holds the group.
        men.SetActive(false);
        var ambush = Gathering("three_men_yard", root, yard, 9f, men);
        Start(root, ambush);
    }
}
