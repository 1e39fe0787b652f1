/*
 * Runs the one benchmark named by the first argument and hands it the remaining arguments through
 * BenchArgs.Extra. Without a name it lists the choices and exits with 0; an unknown name also
 * prints the list but exits with 2. The sorted dictionary puts that list in ordinal order,
 * whatever the order of the entries.
 */
using Overcity.Bench;

// Named benchmarks; each prints "<figure>: <value> <unit>" lines, medians over repeated runs.
var benches = new SortedDictionary<string, Action>(StringComparer.Ordinal)
{
    ["city"] = CityBench.Run,
    ["combat"] = CombatBench.Run,
    ["city_spikes"] = CitySpikesBench.Run,
    ["driving"] = DrivingBench.Run,
    ["engine"] = EngineBench.Run,
    ["kdtree"] = KdTreeBench.Run,
    ["make_car_crash_script"] = CarScriptMaker.RunCrash,
    ["make_car_exit_script"] = CarScriptMaker.RunExit,
    ["make_car_wreck_script"] = CarScriptMaker.RunWreck,
    ["make_carjack_script"] = CarScriptMaker.Run,
    ["make_chase_script"] = ChaseScriptMaker.Run,
    ["make_front_end_scripts"] = FrontEndScriptMaker.Run,
    ["make_death_script"] = DeathScriptMaker.Run,
    ["make_police_cars_script"] = ChaseScriptMaker.RunPoliceCars,
    ["make_firefight_script"] = ChaseScriptMaker.RunFirefight,
    ["make_power_scripts"] = PowerScriptMaker.Run,
    ["make_story_scripts"] = StoryScriptMaker.Run,
    ["make_street_shots_script"] = StreetShotsScriptMaker.Run,
    ["navigation"] = NavigationBench.Run,
    ["people"] = PeopleBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["population"] = PopulationBench.Run,
    ["population_hash"] = PopulationHashBench.Run,
    ["queries"] = QueryBench.Run,
    ["physics_city"] = PhysicsCityBench.Run,
    ["render"] = RenderBench.Run,
    ["soak"] = SoakBench.Run,
    ["solver_threads"] = SolverThreadsBench.Run,
};

// The lookup is ordinal, so case counts: "City" doesn't find "city".
if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    if (args.Length > 0) Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
    Console.WriteLine("benchmarks: " + string.Join(", ", benches.Keys));
    return args.Length == 0 ? 0 : 2;
}
// Must be set before run(), because the entries take no parameters and read their arguments from
// here.
BenchArgs.Extra = args[1..];
run();
// An entry returns nothing, so it reports failure through Environment.ExitCode, as population does
// with 2 for a bad scale.
return Environment.ExitCode;

/// <summary>The command line after the benchmark's name, for the entries that take arguments.</summary>
public static class BenchArgs
{
    public static string[] Extra = [];
}
