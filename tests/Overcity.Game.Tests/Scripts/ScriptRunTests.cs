/*
 * Checks the run line that heads the scripts in tests/scripts: the committed ones must parse, name
 * a registered scene or none, and have their last input within the frames they ask for, while
 * incomplete lines must be refused.
 */
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Scripts;

public class ScriptRunTests
{
    [Fact]
    public void Every_committed_script_names_its_run_options_and_a_scene_that_exists()
    {
        var scripts = Directory.GetFiles(ScriptRun.ScriptsFolder(), "*.txt");
        Assert.NotEmpty(scripts);
        using var session = new GameSession();
        foreach (var path in scripts)
        {
            var run = ScriptRun.Read(path);
            Assert.True(run.Scene == null || SceneManager.IsRegistered(run.Scene), $"{path}: no scene '{run.Scene}'");
            Assert.InRange(ScriptedInput.Load(path).LastFrame, 0, run.Frames);
        }
    }

    /// <summary>
    /// In order: no prefix, no frame count, an unknown option, a count that is not a number, and an
    /// option with no value after it.
    /// </summary>
    [Theory]
    [InlineData("1 axis Vertical 1\n")]
    [InlineData("# run: --scene City --seed 1\n")]
    [InlineData("# run: --scene City --frames 10 --speed 2\n")]
    [InlineData("# run: --frames ten\n")]
    [InlineData("# run: --frames\n")]
    public void A_script_without_a_complete_run_line_is_refused(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), "overcity-script-tests-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        try { Assert.Throws<FormatException>(() => ScriptRun.Read(path)); }
        finally { File.Delete(path); }
    }
}
