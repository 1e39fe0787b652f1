using Overcity.Bench;

// Runs the benchmarks named on the command line (all when none); each prints "<figure>: <value> <unit>".
var benchmarks = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["navigation"] = NavigationBench.Run,
};

var names = args.Length > 0 ? args : benchmarks.Keys.ToArray();
foreach (var name in names)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benchmarks.Keys)}");
        return 2;
    }
    Console.WriteLine($"# {name}");
    run();
}
return 0;
