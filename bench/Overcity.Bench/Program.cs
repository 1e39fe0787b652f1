using Overcity.Bench;

// Benchmarks by name: `dotnet run -c Release -- <name>`; no name lists them.
var benchmarks = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = PhysicsBench.Run,
};

if (args.Length == 0)
{
    Console.WriteLine("benchmarks:");
    foreach (var name in benchmarks.Keys) Console.WriteLine("  " + name);
    return 0;
}
if (!benchmarks.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'; run without arguments for the list");
    return 2;
}
run();
return 0;
