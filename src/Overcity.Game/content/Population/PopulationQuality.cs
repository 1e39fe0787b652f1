namespace Overcity.Game.Content;

/// <summary>Population sizes and radii per quality level (0 best .. 3 lowest).</summary>
public static class PopulationQuality
{
    public readonly record struct Row(int cars, int human, int radius_for_creating_ai_cars, int radius_for_creating_ai_humans);

    public static readonly Row[] Table =
    {
        new(10, 10, 90, 80),
        new(7, 7, 80, 60),
        new(5, 5, 60, 35),
        new(3, 3, 40, 25),
    };

    public static Row For(int level) => Table[Math.Clamp(level, 0, Table.Length - 1)];

    /// <summary>Writes a level's counts and radii into a manager, as the settings screen does.</summary>
    public static void Apply(AI_Manager manager, int level)
    {
        if (manager == null) return;
        var row = For(level);
        manager.cars = row.cars;
        manager.human = row.human;
        manager.radius_for_creating_ai_cars = row.radius_for_creating_ai_cars;
        manager.radius_for_creating_ai_humans = row.radius_for_creating_ai_humans;
    }
}
