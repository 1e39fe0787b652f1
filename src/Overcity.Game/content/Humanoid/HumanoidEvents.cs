using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// Which game class receives each animation event of the humanoid clips, per controller. The events
/// are sent by method name to the components on the animator's object, so a receiver that renames
/// its method goes silent; the content tests check every row against the game assembly.
/// </summary>
public static class HumanoidEvents
{
    public sealed record Row(string Event, string ReceiverClass, HumanoidControllers.Kind Controller);

    private static readonly string[] Footsteps = { "walksound", "walksound2", "walksound_withgun", "walksound_withgun2" };

    /// <summary>The player's melee events: fifteen blows and four swing sounds.</summary>
    public static readonly string[] PlayerMelee =
    {
        "LeftPunchHitAnim", "LeftPunchHitRoundAnim", "Hit_Rabbit_Punch_Left", "RightPunchHitAnim", "Right_Punch_Overhand",
        "Hit_Rabbit_Punch_Right", "LeftKickMidHitAnim", "LeftKickMidComboHitAnim", "RightKickUpperHitAnim", "RightKickMidHitAnim",
        "RightKickDownHitAnim", "RightKickLowRoundHitAnim", "Hit_Right_Kick_Uppercut",
        "Left_Punch_Sound_Effect", "Right_Punch_Sound_Effect", "Left_Kick_Sound_Effect", "Right_Kick_Sound_Effect",
        "Superpunch_Right", "Mid_kickRound_left",
    };

    public static readonly string[] PersonMelee =
    {
        "LeftPunchHitAnim", "RightPunchHitAnim", "MidKickLeftHitAnim", "LeftPunchHitRoundAnim", "RightKickMidHitAnim",
        "Left_Punch_Sound_Effect", "Right_Punch_Sound_Effect", "Left_Kick_Sound_Effect", "Right_Kick_Sound_Effect",
    };

    private static readonly string[] PlayerOnly =
    {
        "Jump_Start_Sound", "Shoot_Event", "gun_aim_recoil_default", "ReloadSound", "Equip_Rifles", "Equip_Pistols",
        "Super_Kick_Event", "Throw_D_ball1", "Attack2_fire_laser", "Attack_2_end", "ActivateEffect", "ActivateAdditionalEffect",
        "door_open_event", "door_roll_event", "out_of_car", "out_car_door_close",
    };

    private static readonly string[] PersonOnly = { "Shoot_Event", "ReloadSound", "GetUp_Event" };

    /// <summary>Every event each controller's clips raise, with the class meant to receive it.</summary>
    public static IReadOnlyList<Row> Table { get; } = BuildTable();

    private static List<Row> BuildTable()
    {
        var rows = new List<Row>();
        const HumanoidControllers.Kind P = HumanoidControllers.Kind.Player, N = HumanoidControllers.Kind.Person, D = HumanoidControllers.Kind.MarketDummy;
        foreach (var e in Footsteps.Concat(PlayerMelee).Concat(PlayerOnly)) rows.Add(new Row(e, "Player_Tps_Controller", P));
        // the market's preview clone plays the player's controller too; it answers the melee events
        foreach (var e in PlayerMelee) rows.Add(new Row(e, "market_clothes_start_texture_selection", P));
        foreach (var e in Footsteps.Concat(PersonMelee).Concat(PersonOnly)) rows.Add(new Row(e, "EnemySubscribe", N));
        foreach (var e in PlayerMelee.Take(17)) rows.Add(new Row(e, "Melee_combat_system_market_ui", D));
        // the dummy's clips are the player's blows; the swing sounds and blows outside its seventeen go unanswered
        rows.Add(new Row("Superpunch_Right", null, D));
        rows.Add(new Row("Mid_kickRound_left", null, D));
        foreach (var e in Footsteps.Concat(new[] { "Jump_Start_Sound" })) rows.Add(new Row(e, null, D));
        rows.Add(new Row("Jump_Start_Sound", null, N));
        // getting up after a revival: only people answer it
        rows.Add(new Row("GetUp_Event", null, P));
        // the dummy keeps the player's body states though it never drives or reloads
        foreach (var e in new[] { "GetUp_Event", "ReloadSound", "door_open_event", "door_roll_event", "out_of_car", "out_car_door_close" })
            rows.Add(new Row(e, null, D));
        return rows;
    }

    /// <summary>Every distinct event name the controller's states can raise.</summary>
    public static SortedSet<string> RaisedBy(AnimatorController controller)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var layer in controller.Layers)
            foreach (var s in layer.States) Collect(s.Motion, names);
        return names;
    }

    private static void Collect(Motion m, SortedSet<string> into)
    {
        switch (m)
        {
            case AnimationClip clip:
                foreach (var e in clip.Events) into.Add(e.FunctionName);
                break;
            case BlendTree tree:
                for (int i = 0; i < tree.ChildCount; i++) Collect(tree.GetChild(i), into);
                break;
        }
    }
}
