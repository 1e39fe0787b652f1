/*
 * Builds the first four missions, one method each, entirely while the city loads. A method places
 * its people, pickups and triggers under the root it is given, hides the later stages and links
 * each stage to the next by handing its object to a component. Later stages are therefore often
 * built before the earlier ones that refer to them. Each method ends by passing the mission's
 * first destination to Start. Positions come from spawn, forward and right or from a named place
 * in the city, and the shared system and hud are handed to the components that need them.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

// First arc: the man who pays, a gun, the animal market, the army and the gangster boss.
public sealed partial class StoryMissions
{
    /// <summary>
    /// The chain is first talk, cash point, arrival trigger, second talk, completion mark. The man
    /// stands 9 units ahead of the spawn and the cash 7 units behind it, which is what his line
    /// about the bag relies on.
    /// </summary>
    private void TheManWhoPays(GameObject root)
    {
        var man_at = Walkway(spawn + forward * 9f);
        var man = StoryPieces.Person("the_man_who_pays", PersonKind.CivilianMan, 1, root, man_at, YawTowards(man_at, spawn));

        var cash_point = StoryPieces.Holder("cash_point", root, Walkway(spawn - forward * 7f));
        // the beacon goes with the cash
        StoryPieces.Beacon(Money("cash", cash_point, cash_point.Transform.Position, FirstMissionMoney).GameObject);
        // Belongs to cash_point, so it cannot be entered before the cash is out.
        var arrival = StoryPieces.Trigger("cash_arrival", cash_point, cash_point.Transform.Position, 1.2f);

        var first = Dialogue("man_dialogue", root, man_at,
            (new[]
            {
                "Hey, you! Yes, you, with the strange powers.",
                "I pay well for people who can help me.",
                "There is a bag of cash behind you. Take it, then come back to me.",
            }, cash_point));
        var second = Dialogue("man_dialogue_reward", root, man_at,
            (new[]
            {
                "Good. Keep what you found, and this on top.",
                "Now the real work: gangsters are hurting the animals in the park. Get yourself a gun first.",
            }, CompleteMark(root, man_at)));
        // Hidden until the arrival trigger, which holds it as Next_destiny, brings it in.
        second.GameObject.SetActive(false);

        var back = arrival.AddComponent<Car_Trigger_Mission_based>();
        back.Next_destiny = second.GameObject;
        back.mission_guide = GuidePanel;
        back.mission = system;

        // at the end of the first talk the man sends his money out
        var after = StoryPieces.Holder("after_dialogue", root, man_at).AddComponent<After_Dialogue_system>();
        after.money_man = cash_point;
        var first_object = first.GameObject;
        // The Next button is shared by the story's dialogues, so this listener also hears presses
        // from other talks. It acts only while this mission's holder is active and the first talk
        // has been switched off itself; ActiveSelf is used there because an inactive parent must
        // not count as a finished talk.
        hud.dialogue_next.OnClick.AddListener(() =>
        {
            if (after != null && after.GameObject.ActiveInHierarchy && first_object != null && !first_object.ActiveSelf)
                after.Get_money_from_man();
        });
        // Switched off last, with its contents already built; after_dialogue holds it as money_man
        // and brings it out.
        cash_point.SetActive(false);
        _ = man;
        Start(root, first.GameObject);
    }

    /// <summary>
    /// The chain is gun trigger, lookout spot, fight. It is built backwards, since the gun trigger
    /// needs the judge and the judge needs both enemies.
    /// </summary>
    private void ArmYourself(GameObject root)
    {
        var gun_at = Walkway(spawn + forward * 24f + right * 2f);
        var pickup = GunContent.CreatePickup("Shotgun", gun_at);
        // CreatePickup takes no parent, so the gun is moved under the root here to appear and
        // disappear with the mission.
        pickup.Transform.SetParent(root.Transform, true);
        var gun_trigger = StoryPieces.Trigger("gun_get", root, gun_at, 1.2f);
        StoryPieces.Beacon(gun_trigger, 4f, 0.3f);

        var lookout_at = Walkway(spawn + forward * 40f);
        // Centred 4 units nearer the spawn than the lookout, so a player walking up from there
        // reaches the trigger before the enemies.
        var judge = StoryPieces.Trigger("lookout_spot", root, lookout_at - forward * 4f, 6f);
        var lookout = StoryPieces.Person("gangster_lookout", PersonKind.Gangster, 0, root, lookout_at, YawTowards(lookout_at, spawn));
        // Only the lookout reports his death to the mission system. The guard is an extra opponent
        // and gets no such component.
        var death = lookout.AddComponent<enemy_death_mission_based>();
        death.missions_system = system;
        FightsPlayer(lookout);
        var guard = StoryPieces.Person("gangster_guard", PersonKind.Thug, 0, root, lookout_at + right * 1.5f, YawTowards(lookout_at, spawn));
        FightsPlayer(guard);
        lookout.SetActive(false);
        guard.SetActive(false);

        var j = judge.AddComponent<Trigger_Judge_player_mission_based>();
        j.mission_guide = GuidePanel;
        j.text_to_guide = "The gangsters have a lookout on this street. Take him down!";
        j.enemy1 = lookout;
        j.enemy2 = guard;
        judge.SetActive(false);

        var g = gun_trigger.AddComponent<gun_get_mission_based>();
        g.next_destiny = judge;
        g.mission = system;
        Start(root, gun_trigger);
    }

    /// <summary>
    /// The thugs come first, then the keeper with his crates, tip and dialogue, all under one
    /// holder so that a single switch reveals them.
    /// </summary>
    private void TheAnimalMarket(GameObject root)
    {
        var park = Poi("Park", spawn + forward * 80f);
        var market = Walkway(park);

        var thugs = StoryPieces.Holder("market_thugs", root, market);
        for (int i = 0; i < 3; i++)
        {
            // Staggers the thugs in a diagonal: 3, 4.5 and 6 units forward, and -2, 0 and 2 to the
            // right.
            var at = market + forward * (3f + i * 1.5f) + right * (i - 1) * 2f;
            var thug = StoryPieces.Person("market_thug_" + i, PersonKind.Thug, i, thugs, at, YawTowards(at, market - forward * 10f));
            thug.AddComponent<Delegate_Creator_mission_based>();
            FightsPlayer(thug);
        }
        thugs.SetActive(false);
        var ambush = Ambush("animal_market", root, market, 7f, thugs, "Gangsters are hurting the animals! Beat them all!");

        var hint = StoryPieces.Trigger("fight_hint", root, market, 12f).AddComponent<small_tutorial>();
        hint.small_tutorial_panel = hud.small_tutorial_panel;
        // The OK button belongs to the shared hint panel, so the press is ignored unless this
        // mission's hint still exists and is active.
        hud.small_tutorial_button.OnClick.AddListener(() => { if (hint != null && hint.GameObject.ActiveInHierarchy) hint.off_tutorial(); });

        // the keeper and his crates come out once the thugs are down
        var keeper_at = Walkway(market - right * 6f);
        var keeper_spot = StoryPieces.Holder("animal_keeper", root, keeper_at);
        StoryPieces.Person("animal_keeper_man", PersonKind.CivilianMan, 2, keeper_spot, keeper_at, YawTowards(keeper_at, market));
        for (int i = 0; i < 3; i++)
            StoryPieces.FoodCrate("food_crate_" + i, keeper_spot, keeper_at + forward * (2f + 1.6f * i) + right * 1.2f);
        Money("keeper_tip", keeper_spot, keeper_at - forward * 2f, 300);
        Dialogue("keeper_dialogue", keeper_spot, keeper_at,
            (new[]
            {
                "You saved them! Those gangsters work for a man who sells animals.",
                "Open the food crates, the animals have not eaten for days. I will not forget this.",
            }, CompleteMark(keeper_spot, keeper_at)));
        keeper_spot.SetActive(false);

        var next = StoryPieces.Holder("after_the_thugs", root, market).AddComponent<Mission_Guide_and_next_destination_On_mission_based>();
        next.missions_system = system;
        next.guide_text = "The animals are safe. Talk to the keeper and feed them.";
        next.mission_guide = GuidePanel;
        next.next_destination = keeper_spot;

        var counter = StoryPieces.Holder("thug_counter", root, market).AddComponent<Delegate_Subscriber_mission_based>();
        // Must equal the number of thugs made above, each of which carries a
        // Delegate_Creator_mission_based.
        counter.count_enemy = 3;
        counter.missions_system = system;
        Start(root, ambush);
    }

    /// <summary>
    /// Played as tower ambush, then boss. The boss is built first because each soldier's death
    /// component needs boss_spot.
    /// </summary>
    private void TheGangsterBoss(GameObject root)
    {
        var tower = Walkway(Poi("Tallest Building", spawn - forward * 80f));

        var boss_at = Walkway(tower + right * 30f + forward * 10f);
        var boss_spot = StoryPieces.Holder("goto_boss", root, boss_at);
        StoryPieces.Beacon(boss_spot, 8f, 0.8f);
        var boss = StoryPieces.Person("gangster_boss", PersonKind.Gangster, 1, boss_spot, boss_at, YawTowards(boss_at, tower));
        boss.AddComponent<Delegate_Creator_mission_based>();
        FightsPlayer(boss);
        // Sits under boss_spot, so it is inactive until the boss is revealed. Unlike the market's
        // counter it sets end_this_mission and last_level, and it waits for a single enemy.
        var end = StoryPieces.Holder("boss_counter", boss_spot, boss_at).AddComponent<Delegate_Subscriber_mission_based>();
        end.count_enemy = 1;
        end.end_this_mission = true;
        end.last_level = true;
        end.missions_system = system;
        boss_spot.SetActive(false);

        var soldiers = StoryPieces.Holder("hired_soldiers", root, tower);
        for (int i = 0; i < 2; i++)
        {
            // Puts the two soldiers side by side, 1.5 units to the left and right of the line
            // through the tower point.
            var at = tower + forward * 4f + right * (i * 3f - 1.5f);
            var soldier = StoryPieces.Person("hired_soldier_" + i, PersonKind.Soldier, 0, soldiers, at, YawTowards(at, tower), "Enemy_Army");
            var d = soldier.AddComponent<enemy_death_mission_based>();
            d.missions_system = system;
            d.goto_boss = boss_spot;
            FightsPlayer(soldier);
        }
        soldiers.SetActive(false);
        var ambush = Ambush("tower_ambush", root, tower, 8f, soldiers, "The gangster hired soldiers to guard him. Fight through them!");
        Money("soldiers_stash", root, tower - forward * 3f, 750);
        // the soldiers' spare gun, on the way in: the shotgun's shells may be spent by now
        GunContent.CreatePickup("Revolver", tower).Transform.SetParent(root.Transform, true);
        Start(root, ambush);
    }
}
