/*
 * Checks how story missions are completed, paid and saved, using a MissionWorld with three
 * missions that pay 100, 250 and 400. Most tests call Mission_Complete directly, then compare
 * three places that must agree: the mission list, the cash in Prefs and the .dat file of each
 * mission. The restart and damaged-file tests pass in a folder of their own, because progress has
 * to outlive one world or exist before it starts. Those tests delete the folder in a finally
 * block, after the world using it has been disposed.
 */
using System.Formats.Nrbf;
using Overcity.Engine;

namespace Overcity.Game.Tests.Story;

public class MissionProgressTests
{
    /// <summary>
    /// Pins the format on disk by decoding the files with NrbfDecoder instead of the game's own
    /// loader, so a change made to both writer and reader would still show here. The files exist
    /// without a completion because starting the system writes them.
    /// </summary>
    [Fact]
    public void First_start_writes_one_serialized_data_file_per_mission_holding_false()
    {
        using var w = new MissionWorld();
        foreach (var name in MissionWorld.Names)
        {
            using var stream = File.OpenRead(Path.Combine(w.Folder, name + ".dat"));
            var record = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));
            Assert.Equal("serialized_data", record.TypeName.FullName);
            Assert.Equal(new[] { "mission_clear_data" }, record.MemberNames.ToArray());
            Assert.IsType<bool>(record.GetRawValue("mission_clear_data"));
            Assert.False(record.GetBoolean("mission_clear_data"));
        }
    }

    [Fact]
    public void Two_completions_in_one_frame_complete_the_first_two_open_missions_each_paying_its_reward()
    {
        using var w = new MissionWorld();
        // Rewards are checked as a difference, so the test doesn't depend on the starting balance:
        // two completions must add 100 + 250 = 350.
        int before = w.Cash;
        w.System.Mission_Complete();
        w.System.Mission_Complete();
        Assert.Equal(new[] { true, true, false }, w.System.missions.Select(m => m.mission_cleared).ToArray());
        Assert.Equal(before + MissionWorld.Rewards[0] + MissionWorld.Rewards[1], w.Cash);
        Assert.True(w.FileSays("m_one"));
        Assert.True(w.FileSays("m_two"));
        Assert.False(w.FileSays("m_three"));
        Assert.Equal("m_three", w.System.current_mission().mission_name);
        // each mission's content went away and its successor came
        Assert.False(w.Content[0].ActiveSelf);
        Assert.False(w.Content[1].ActiveSelf);
        Assert.True(w.Content[2].ActiveSelf);
        // Both completions write to the same label, so the second reward, 250, has replaced the
        // first one's 100.
        Assert.Equal("Congratulations \n Mission Passed \n250 $", w.Hud.pass_text.Text);
        Assert.True(w.Hud.pass_panel.ActiveSelf);
    }

    [Fact]
    public void A_story_message_replaces_the_passed_text_of_that_completion_and_every_later_one()
    {
        using var w = new MissionWorld();
        w.System.Mission_Complete();
        Assert.StartsWith("Congratulations \n Mission Passed \n100 $", w.Hud.pass_text.Text);
        // Set after the first completion, so that one still shows the default text. The message is
        // not used up: the next two completions show it too, each followed by its own reward.
        w.System.mission_passed_message = Delegate_Subscriber_mission_based.first_arc_text;
        w.System.Mission_Complete();
        Assert.Equal(Delegate_Subscriber_mission_based.first_arc_text + "250 $", w.Hud.pass_text.Text);
        w.System.Mission_Complete();
        Assert.Equal(Delegate_Subscriber_mission_based.first_arc_text + "400 $", w.Hud.pass_text.Text);
    }

    [Fact]
    public void A_completion_with_every_mission_cleared_pays_nothing_and_shows_no_panel()
    {
        using var w = new MissionWorld();
        for (int i = 0; i < 3; i++) w.System.Mission_Complete();
        // The third completion left the panel open. It is closed by hand so that a fourth one
        // opening it again would be noticed.
        w.Hud.pass_panel.SetActive(false);
        int cash = w.Cash;
        w.System.Mission_Complete();
        Assert.Equal(cash, w.Cash);
        Assert.False(w.Hud.pass_panel.ActiveSelf);
        Assert.Null(w.System.current_mission());
    }

    [Fact]
    public void After_a_restart_cleared_content_stays_hidden_the_successor_shows_and_nothing_is_paid_again()
    {
        string folder = Path.Combine(Path.GetTempPath(), "overcity-mission-tests", Guid.NewGuid().ToString("N"));
        try
        {
            int after_first;
            using (var w = new MissionWorld(folder))
            {
                w.System.Mission_Complete();
                after_first = w.Cash;
            }
            // The first world was given its folder, so disposing it left the files there. This
            // second world reads them as a restarted game would.
            using (var w = new MissionWorld(folder))
            {
                Assert.True(w.System.missions[0].mission_cleared);
                Assert.False(w.System.missions[1].mission_cleared);
                Assert.False(w.Content[0].ActiveSelf);
                Assert.True(w.Content[1].ActiveSelf);
                Assert.False(w.Content[2].ActiveSelf);
                Assert.Equal(after_first, w.Cash);
                Assert.False(w.Hud.pass_panel.ActiveSelf);
                Assert.True(w.System.loaded);
            }
        }
        finally { MissionWorld.Delete(folder); }
    }

    /// <summary>
    /// Four ways for a file to be unusable: bytes that are no record, no bytes at all, a valid
    /// record of another class, and the right class whose member holds the int 1 instead of a bool.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", new byte[] { 9, 8, 7, 6, 5 } },
        { "empty", Array.Empty<byte>() },
        { "a gun's record", NrbfWriter.Write(new serialized_objects { gun_prize_data = 5 }.to_record()) },
        { "the member of another type", NrbfWriter.Write(new NrbfClass("serialized_data").Add("mission_clear_data", 1)) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void An_unreadable_mission_file_counts_as_absent_is_moved_aside_logged_and_written_afresh(string kind, byte[] content)
    {
        string folder = Path.Combine(Path.GetTempPath(), "overcity-mission-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var lines = new List<string>();
        // Log.Sink is static, so the old sink is kept and put back as soon as the world has
        // started, and again in finally in case starting it throws.
        var sink = Log.Sink;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "m_one.dat"), content);
            Log.Sink = (level, message) => lines.Add(message);
            using var w = new MissionWorld(folder);
            Log.Sink = sink;
            Assert.False(w.System.missions[0].mission_cleared);
            Assert.True(w.Content[0].ActiveSelf);
            Assert.False(w.FileSays("m_one"));
            // Exactly one file with the corrupt suffix must remain. The trailing wildcard allows
            // for whatever follows the suffix in its name.
            Assert.Single(Directory.GetFiles(folder, "m_one.dat" + SaveFile.CorruptSuffix + "*"));
            Assert.Contains(lines, l => l.Contains("m_one.dat", StringComparison.Ordinal));
            // the game goes on: the mission still completes and saves
            w.System.Mission_Complete();
            Assert.True(w.FileSays("m_one"));
            _ = kind;
        }
        finally
        {
            Log.Sink = sink;
            MissionWorld.Delete(folder);
        }
    }
}
