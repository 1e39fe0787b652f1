using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The eight missions. First arc (the animals and the gangster): the man who pays, a gun, the animal
/// market, the army and the boss. Second arc: a car, five cars to the drop-off, the transformation,
/// three men. Each mission's content is one object under its name, hidden until the one before is cleared.
/// </summary>
public sealed partial class StoryMissions
{
    public static readonly string[] Names =
    {
        "story_the_man_who_pays", "story_arm_yourself", "story_the_animal_market", "story_the_gangster_boss",
        "story_wheels", "story_five_cars", "story_the_transformation", "story_three_men",
    };

    public static readonly int[] Rewards = { 1000, 1500, 2000, 3000, 1500, 2500, 2000, 5000 };

    /// <summary>What the first mission's cash bag pays on top of its reward.</summary>
    public const int FirstMissionMoney = 500;

    private readonly StoryScene s;
    private readonly PlayerSetup player;
    private readonly CityLayout layout;
    private readonly Mission_Generic_System system;
    private readonly StoryHud hud;
    private readonly Vector3 spawn, forward, right;

    public StoryMissions(StoryScene scene, PlayerSetup player)
    {
        s = scene;
        this.player = player;
        layout = scene.Layout;
        system = scene.System;
        hud = scene.Hud;
        spawn = layout.SpawnPoint;
        float yaw = layout.SpawnYaw * MathF.PI / 180f;
        forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        right = new Vector3(forward.Z, 0f, -forward.X);
    }

    public void Build()
    {
        var roots = new GameObject[Names.Length];
        for (int i = 0; i < roots.Length; i++) roots[i] = new GameObject(Names[i]);
        system.missions = new Missions[Names.Length];
        for (int i = 0; i < Names.Length; i++)
        {
            system.missions[i] = new Missions
            {
                mission_name = Names[i],
                mission_number = i + 1,
                mission_clear_reward = Rewards[i],
                current_misssion_gameobject = roots[i],
                Next_misssion_gameobject = i + 1 < roots.Length ? roots[i + 1] : null,
            };
        }

        TheManWhoPays(roots[0]);
        ArmYourself(roots[1]);
        TheAnimalMarket(roots[2]);
        TheGangsterBoss(roots[3]);
        Wheels(roots[4]);
        FiveCars(roots[5]);
        TheTransformation(roots[6]);
        ThreeMen(roots[7]);

        foreach (var root in roots) root.SetActive(false);
    }

    // ---- places

    /// <summary>The nearest sidewalk point to <paramref name="p"/> (people and triggers stand there), at its height.</summary>
    private Vector3 Walkway(Vector3 p)
    {
        Vector3 best = p;
        float bestD = float.MaxValue;
        foreach (var w in layout.Sidewalks)
        {
            var a = w.Area;
            float x = Math.Clamp(p.X, a.MinX + 0.8f, Math.Max(a.MinX + 0.8f, a.MaxX - 0.8f));
            float z = Math.Clamp(p.Z, a.MinZ + 0.8f, Math.Max(a.MinZ + 0.8f, a.MaxZ - 0.8f));
            float d = (x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z);
            if (d < bestD)
            {
                bestD = d;
                best = new Vector3(x, w.Height, z);
            }
        }
        return best;
    }

    private Vector3 Ground(Vector3 p) => new(p.X, layout.SurfaceHeightAt(p.X, p.Z), p.Z);

    private Vector3 Poi(string prefix, Vector3 fallback)
    {
        foreach (var poi in layout.PointsOfInterest)
            if (poi.Name.StartsWith(prefix, StringComparison.Ordinal)) return poi.Position;
        return fallback;
    }

    private ParkArea LastPark => layout.Parks.Count > 0 ? layout.Parks[^1] : null;

    private static float YawTowards(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;

    // ---- shared pieces

    private GameObject GuidePanel => hud.guide_panel;

    private Generic_Dialogues Dialogue(string name, GameObject parent, Vector3 at, params (string[] lines, GameObject next)[] records)
    {
        var trigger = StoryPieces.Trigger(name, parent, at, 1.8f);
        var d = trigger.AddComponent<Generic_Dialogues>();
        d.missions_system = system;
        d.btn = hud.dialogue_next;
        d.dialogues_bg_img = hud.dialogue_bg;
        d.dialogue_destination = new dialogues_and_destinations[records.Length];
        for (int i = 0; i < records.Length; i++)
            d.dialogue_destination[i] = new dialogues_and_destinations { dialogues = records[i].lines, Next_Destination = records[i].next };
        return d;
    }

    /// <summary>The object whose name makes a last dialogue complete the mission.</summary>
    private static GameObject CompleteMark(GameObject parent, Vector3 at)
    {
        var mark = StoryPieces.Holder(dialogues_and_destinations.complete_name, parent, at);
        mark.SetActive(false);
        return mark;
    }

    private static void FightsPlayer(GameObject person) => person.AddComponent<Give_Target_to_enemy_mission_based_generic>();

    private void Start(GameObject root, GameObject first)
    {
        var p = root.AddComponent<mission_start_destination>();
        p.missions_system = system;
        p.destination = first;
        s.Starts.Add(first);
    }

    /// <summary>
    /// Where a mission's fight starts: the enemies come out and the guide says why, once (a fight at
    /// the edge of a trigger that fires on every entry would stop the game again and again).
    /// </summary>
    private GameObject Ambush(string name, GameObject parent, Vector3 at, float radius, GameObject enemies, string text)
    {
        var trigger = StoryPieces.Trigger(name, parent, at, radius);
        var j = trigger.AddComponent<Trigger_Judge_player_mission_based>();
        j.mission_guide = GuidePanel;
        j.text_to_guide = text;
        j.enemy1 = enemies;
        return trigger;
    }

    /// <summary>Brings the enemies out on every entry, with no guide: the HUD's own label says what to do.</summary>
    private GameObject Gathering(string name, GameObject parent, Vector3 at, float radius, GameObject enemies)
    {
        var trigger = StoryPieces.Trigger(name, parent, at, radius);
        trigger.AddComponent<Jude_collider_active_enemies_gameobjects>().objecttoactive = enemies;
        return trigger;
    }

    private Get_Money_from_missions Money(string name, GameObject parent, Vector3 at, int amount)
    {
        var trigger = StoryPieces.Trigger(name, parent, at, 1.2f);
        StoryPieces.CashBag(trigger);
        var m = trigger.AddComponent<Get_Money_from_missions>();
        m.money = amount;
        return m;
    }
}
