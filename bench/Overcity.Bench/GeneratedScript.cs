using System.Numerics;
using Overcity.Engine;

namespace Overcity.Bench;

/// <summary>What the generators that check a replay against their run's trail do with a finished script: write it, replay it, judge it.</summary>
internal static class GeneratedScript
{
    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="output"/> (its folder made) and replays it; fails when the
    /// path or the write fails, when the replay's player leaves the generating run's trail, or when
    /// <paramref name="check"/> finds something missing. <paramref name="what"/> names what the script shows.
    /// </summary>
    public static void WriteAndReplay<TStages>(string output, string text, int frames, List<Vector3> trail,
        Func<ScriptedInput, int, List<Vector3>, (TStages stages, int diverged)> replay,
        Action<string, TStages> print, TStages made, Func<TStages, string> check, string what, Action<string> fail)
    {
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(output);
            var dir = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(fullPath, text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            fail($"cannot write '{output}': {e.Message}");
            return;
        }
        Console.WriteLine($"wrote {output}: {frames} frames");
        print("generated", made);

        var (stages, diverged) = replay(ScriptedInput.Load(fullPath), frames, trail);
        print("replayed", stages);
        if (diverged > 0)
        {
            fail($"the replay of {output} left the generating run at frame {diverged}");
            return;
        }
        string problem = check(stages);
        if (problem != null)
        {
            fail($"the replay of {output} does not show {what}: {problem}");
            return;
        }
        Console.WriteLine("replay ok");
    }
}
