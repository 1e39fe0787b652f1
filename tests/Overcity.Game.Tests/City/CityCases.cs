/*
 * Supplies named city option sets to the geometry theories: Names feeds MemberData, and each test
 * passes its name to City, which looks up the options and generates a new layout.
 */
using Overcity.Game.Content;

namespace Overcity.Game.Tests.City;

/// <summary>Option sets the layout rules are checked against: the default and the shapes most likely to break them.</summary>
public static class CityCases
{
    public static TheoryData<string> Names => new() { "default", "seed 77", "one lane each way", "narrow 12 m streets", "8 x 5 blocks", "small blocks" };

    /// <summary>
    /// Each entry in Names needs an arm here with exactly the same text; an unmatched name throws
    /// ArgumentException and fails its theory case.
    /// </summary>
    public static CityOptions Options(string name) => name switch
    {
        "default" => new CityOptions(),
        "seed 77" => new CityOptions { Seed = 77 },
        "one lane each way" => new CityOptions { Seed = 3, LanesPerDirection = 1, StreetWidth = 12f },
        "narrow 12 m streets" => new CityOptions { Seed = 4, StreetWidth = 12f },
        "8 x 5 blocks" => new CityOptions { Seed = 5, BlocksX = 8, BlocksZ = 5 },
        "small blocks" => new CityOptions { Seed = 6, BlockSize = 32f, SidewalkWidth = 2.5f },
        _ => throw new ArgumentException(name),
    };

    public static CityLayout City(string name) => CityGenerator.Generate(Options(name));
}
