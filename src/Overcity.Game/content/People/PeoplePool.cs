using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// Places people the way the population does, for scenes that have no population yet: a sleeping
/// person is moved to a node, given the node's path and place, and woken.
/// </summary>
public static class PeoplePool
{
    /// <summary>Wakes <paramref name="person"/> at <paramref name="node"/> (a direct child of a path root).</summary>
    public static void Place(GameObject person, Transform node)
    {
        if (person == null || node == null) return;
        var c = person.GetComponent<EnemySubscribe>();
        person.Transform.Position = node.Position;
        if (c != null)
        {
            c.path_ref = node.Parent;
            c.currentnode = node.GetSiblingIndex();
        }
        person.SetActive(true);
        if (AI_Manager.count >= 2) AI_Manager.count = 0;
    }

    /// <summary>A varied crowd: mostly civilians, some police, gangsters, thugs and soldiers.</summary>
    public static PersonKind KindForIndex(int i) => (i % 10) switch
    {
        0 or 2 or 4 => PersonKind.CivilianMan,
        1 or 3 or 5 => PersonKind.CivilianWoman,
        6 => PersonKind.Police,
        7 => PersonKind.Gangster,
        8 => PersonKind.Thug,
        _ => PersonKind.Soldier,
    };

    /// <summary>Makes <paramref name="count"/> people from fresh templates (they put themselves to sleep at their start).</summary>
    public static List<GameObject> CreateCrowd(int count, Dictionary<(PersonKind, int), GameObject> templates = null)
    {
        templates ??= new Dictionary<(PersonKind, int), GameObject>();
        var money = PeopleTemplates.CreateMoneyTemplate();
        var people = new List<GameObject>(count);
        for (int i = 0; i < count; i++)
        {
            var kind = KindForIndex(i);
            int look = kind is PersonKind.CivilianMan or PersonKind.CivilianWoman ? i / 2 % PeopleTemplates.CivilianLooks : 0;
            if (!templates.TryGetValue((kind, look), out var t))
                templates[(kind, look)] = t = PeopleTemplates.Create(kind, look, money);
            var p = EngineObject.Instantiate(t);
            p.Name = kind + " " + i;
            people.Add(p);
        }
        return people;
    }
}
