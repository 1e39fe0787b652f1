/*
 * Tallies the active people of the active scene and writes the totals as JSON. Register hands
 * Write to the state dump; Write counts into arrays indexed by enum value, then writes one
 * property per enum name, zeros included.
 */
using System.Text.Json;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The "people" section of --dump: how many people are awake, by kind and by behaviour.</summary>
public static class PeopleDump
{
    public static void Register() => StateDump.AddSection("people", Write);

    public static void Write(Utf8JsonWriter w)
    {
        var all = new List<EnemySubscribe>();
        SceneManager.ActiveScene?.FindComponents(all);
        var byKind = new int[Enum.GetValues<AI_Types>().Length];
        var byBehaviour = new int[Enum.GetValues<AI_Behaviour_Actions>().Length];
        int active = 0;
        foreach (var c in all)
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            active++;
            // The unsigned cast makes a negative value huge, so one comparison rejects both ends.
            // A rejected person still counts in active, so the kinds may sum to less.
            if ((uint)c.types_of_ai < (uint)byKind.Length) byKind[(int)c.types_of_ai]++;
            if ((uint)c.ai_behaviour_action < (uint)byBehaviour.Length) byBehaviour[(int)c.ai_behaviour_action]++;
        }
        w.WriteNumber("active", active);
        w.WriteStartObject("byKind");
        foreach (var k in Enum.GetValues<AI_Types>()) w.WriteNumber(k.ToString(), byKind[(int)k]);
        w.WriteEndObject();
        w.WriteStartObject("byBehaviour");
        foreach (var b in Enum.GetValues<AI_Behaviour_Actions>()) w.WriteNumber(b.ToString(), byBehaviour[(int)b]);
        w.WriteEndObject();
    }
}
