using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The population's and the wanted level's sections of the --dump snapshot.</summary>
public static class WorldDump
{
    public static void Register()
    {
        StateDump.AddSection("population", w =>
        {
            var m = AI_Manager.ai_manager_singleton;
            w.WriteNumber("cars", m != null ? Active(m.all_cars_spawned) : 0);
            w.WriteNumber("pedestrians", m != null ? Active(m.all_ai_characters_spawned) : 0);
            w.WriteNumber("officers", m != null ? Active(m.all_ai_police_characters_spawned) : 0);
            w.WriteNumber("policeCars", PoliceCars());
            w.WriteNumber("trafficExploded", Traffic_counters.exploded);
            w.WriteNumber("trafficReversed", Traffic_counters.reversed);
            w.WriteNumber("trafficRecycledStuck", Traffic_counters.recycled_stuck);
        });
        StateDump.AddSection("wanted", w =>
        {
            w.WriteNumber("stars", (int)AI_Manager.police_star);
            w.WriteNumber("counter", AI_Manager.counter_increment_star);
            w.WriteNumber("countdown", Math.Round(Math.Max(0f, AI_Manager.timer_decrement_police_stars), 3));
        });
    }

    /// <summary>Police cars in play: roots tagged "Five_Star" carrying the car controller.</summary>
    private static int PoliceCars()
    {
        int n = 0;
        foreach (var go in GameObject.FindGameObjectsWithTag("Five_Star"))
        {
            var car = go.GetComponent<main_car_ai_script>();
            if (car != null && car.police_car && go.ActiveInHierarchy) n++;
        }
        return n;
    }

    private static int Active(List<GameObject> pool)
    {
        int n = 0;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i] != null && pool[i].ActiveInHierarchy) n++;
        return n;
    }
}
