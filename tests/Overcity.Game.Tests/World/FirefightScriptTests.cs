using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

/// <summary>
/// The committed tests/scripts/firefight.txt played headless as `--seed 1 --input` plays it: three stars
/// by the frame its header names, then the officers' fire shows in the dump's combat section and
/// the player's health. When this fails, regenerate the script (see tests/scripts/README.md).
/// </summary>
public class FirefightScriptTests : IDisposable
{
    private const string Regenerate =
        "the simulation changed: regenerate the script with `dotnet run --project bench/Overcity.Bench -c Release -- make_firefight_script tests/scripts/firefight.txt`";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-firefight-script", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        TouchControls.Reset();
        GameLoop.InputPhase = null;
        Prefs.Use(null);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static string ScriptPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "scripts", "firefight.txt");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("tests/scripts/firefight.txt not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_committed_firefight_raises_three_stars_and_the_officers_fire_hit_and_hurt()
    {
        string path = ScriptPath();
        string text = File.ReadAllText(path);
        Assert.StartsWith("# run: ", text);
        int frames = int.Parse(Regex.Match(text, @"--frames (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var stars = Regex.Match(text, @"3 stars at (\d+)");
        Assert.True(stars.Success, "the header names no '3 stars at N'");
        int starFrame = int.Parse(stars.Groups[1].Value, CultureInfo.InvariantCulture);

        using var host = new HeadlessHost();
        DataFolder.Use(_folder);
        Prefs.Use(null);
        GameRandom.InitState(1);
        GameScenes.RegisterAll();
        TouchControls.Reset();
        TouchControls.AddSource(ScriptedInput.Load(path));
        GameLoop.InputPhase = TouchControls.BeginFrame;
        host.Load(CityScene.Name);

        int reached = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            host.Step();
            if (reached == 0 && AI_Manager.police_star >= five_star_police.third_star) reached = frame;
        }
        // traffic is not bit-exact from one process to the next, so a replay may reach the stars a little
        // earlier or later than the generating run did; the stand after them leaves room for that
        Assert.True(reached > 0 && reached <= frames - 120, $"three stars at frame {reached} (the header says {starFrame}, the run ends at {frames}); " + Regenerate);

        var dump = JsonDocument.Parse(StateDump.Write()).RootElement;
        var combat = dump.GetProperty("combat");
        Assert.True(combat.GetProperty("npcShots").GetInt32() >= 5, "fewer than 5 shots at the player; " + Regenerate);
        Assert.True(combat.GetProperty("npcHitsOnPlayer").GetInt32() >= 1, "no hit on the player; " + Regenerate);
        Assert.True(Player_Tps_Controller.tps_controller.player_health < 100f, "the player's health is still 100; " + Regenerate);
        // every behaviour is counted, none lost
        var byBehaviour = dump.GetProperty("people").GetProperty("byBehaviour");
        Assert.Equal(Enum.GetValues<AI_Behaviour_Actions>().Length, byBehaviour.EnumerateObject().Count());
        Assert.Equal(dump.GetProperty("people").GetProperty("active").GetInt32(), byBehaviour.EnumerateObject().Sum(b => b.Value.GetInt32()));
    }
}
