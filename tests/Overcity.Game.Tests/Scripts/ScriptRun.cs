using System.Globalization;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Scripts;

/// <summary>
/// A script of tests/scripts and the options its first line names ("# run: --scene City --seed 1
/// --frames 2096 --no-story"), so a test plays it the way the command line would.
/// </summary>
internal sealed class ScriptRun
{
    public const string Prefix = "# run:";

    public string Path { get; private init; }
    public string Scene { get; private init; }
    public int? Seed { get; private init; }
    public int Frames { get; private init; }

    /// <summary>--no-story: the city without the missions, tutorial and intro flight (the command line's default has them).</summary>
    public bool NoStory { get; private init; }

    public static string ScriptsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = System.IO.Path.Combine(dir.FullName, "tests", "scripts");
            if (Directory.Exists(path)) return path;
        }
        throw new DirectoryNotFoundException("tests/scripts not found above " + AppContext.BaseDirectory);
    }

    public static ScriptRun Named(string fileName) => Read(System.IO.Path.Combine(ScriptsFolder(), fileName));

    /// <summary>Reads the run line; throws <see cref="FormatException"/> when it is missing or names an option this reader does not know.</summary>
    public static ScriptRun Read(string path)
    {
        string first = File.ReadLines(path).FirstOrDefault() ?? "";
        if (!first.StartsWith(Prefix, StringComparison.Ordinal))
            throw new FormatException($"{path}: the first line must be '{Prefix} <options>'");
        var words = first[Prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string scene = null;
        int? seed = null, frames = null;
        bool noStory = false;
        for (int i = 0; i < words.Length; i++)
        {
            if (words[i] == "--no-story")
            {
                noStory = true;
                continue;
            }
            string value = i + 1 < words.Length ? words[i + 1] : throw new FormatException($"{path}: '{words[i]}' has no value");
            switch (words[i])
            {
                case "--scene": scene = value; break;
                case "--seed": seed = Number(path, value); break;
                case "--frames": frames = Number(path, value); break;
                default: throw new FormatException($"{path}: unknown run option '{words[i]}'");
            }
            i++;
        }
        if (frames is not > 0) throw new FormatException($"{path}: the run line names no '--frames N'");
        return new ScriptRun { Path = path, Scene = scene, Seed = seed, Frames = frames.Value, NoStory = noStory };
    }

    private static int Number(string path, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new FormatException($"{path}: '{text}' is not a number");

    /// <summary>Settings for a session that plays the script on a fresh data folder.</summary>
    public GameSettings Settings(ScriptedInput input)
    {
        var settings = GameSettings.OnTemporaryFolder("overcity-script-tests");
        settings.Seed = Seed;
        settings.Scene = Scene;
        settings.Input = input;
        settings.City.Story = !NoStory;
        return settings;
    }
}
