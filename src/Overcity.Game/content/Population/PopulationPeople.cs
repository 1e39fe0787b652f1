using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The people the population pools and the car seats use, made from the people's templates.</summary>
public static class PopulationPeople
{
    [KeptForTheRun] private static GameObject money;

    private static GameObject Money => money != null ? money : money = PeopleTemplates.CreateMoneyTemplate();

    private static GameObject Make(PersonKind kind, int variant) => PeopleTemplates.Create(kind, variant, Money);

    /// <summary>A person who sits in a car from the start (the car seats and shows them).</summary>
    private static GameObject Seated(PersonKind kind, int variant)
    {
        var t = Make(kind, variant);
        var npc = t.GetComponent<EnemySubscribe>();
        if (npc != null) npc.types_of_ai = AI_Types.Sit_in_car;
        return t;
    }

    public static GameObject[] Pedestrians() => new[]
    {
        Make(PersonKind.CivilianMan, 0), Make(PersonKind.CivilianWoman, 1), Make(PersonKind.CivilianMan, 2),
        Make(PersonKind.CivilianWoman, 3), Make(PersonKind.CivilianMan, 4),
    };

    /// <summary>Driver candidates; the last one is never drawn, as the car's rule says.</summary>
    public static GameObject[] Drivers() => new[]
    {
        Seated(PersonKind.CivilianMan, 1), Seated(PersonKind.CivilianWoman, 2), Seated(PersonKind.CivilianMan, 3),
    };

    /// <summary>The officer who rides in a police car: seated from the start, tagged as police.</summary>
    public static GameObject PoliceDriver() => Seated(PersonKind.Police, 0);

    public static GameObject PoliceOfficer(int i) => Make(PersonKind.Police, i);

    public static GameObject Soldier(int i) => Make(PersonKind.Soldier, i);
}
