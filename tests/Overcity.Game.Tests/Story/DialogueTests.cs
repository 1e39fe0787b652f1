/*
 * Plays Generic_Dialogues inside a MissionWorld: the player walks into a trigger, the game pauses,
 * the text is typed letter by letter and the shared next button leads through the lines. World
 * builds the trigger with its records and Enter walks the player in; the tests then step frames
 * and click. Once the last line of a record is passed, the pause ends, the dialogue object goes
 * inactive and the record's destination, if it has one, is handled. Frames must be stepped between
 * presses, since the button appears only when a line is fully typed.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Story;

public class DialogueTests
{
    private static readonly Vector3 At = new(0f, 0f, 10f);

    /// <summary>A dialogue trigger at <see cref="At"/> with the given records (lines, destination name or null).</summary>
    private static (MissionWorld w, Generic_Dialogues d, GameObject[] next) World(params (string[] lines, string next)[] records)
    {
        // Assigned inside the callback, which the MissionWorld constructor runs before it returns,
        // so the field is filled by the time the tuple is built. The next array is filled in the
        // same way and keeps null for a record without a destination.
        Generic_Dialogues d = null;
        var next = new GameObject[records.Length];
        var w = new MissionWorld(extra: m =>
        {
            var trigger = new GameObject("dialogue");
            trigger.Transform.Position = At;
            trigger.AddComponent<Rigidbody>().IsKinematic = true;
            var sphere = trigger.AddComponent<SphereCollider>();
            sphere.Radius = 1.5f;
            sphere.IsTrigger = true;
            d = trigger.AddComponent<Generic_Dialogues>();
            d.missions_system = m.System;
            d.btn = m.Hud.dialogue_next;
            d.dialogues_bg_img = m.Hud.dialogue_bg;
            d.dialogue_destination = new dialogues_and_destinations[records.Length];
            for (int i = 0; i < records.Length; i++)
            {
                if (records[i].next != null)
                {
                    next[i] = new GameObject(records[i].next);
                    next[i].Transform.Position = new Vector3(i, 0f, 30f);
                    // Starts inactive, so that a test can see the finished dialogue switch it on.
                    next[i].SetActive(false);
                }
                d.dialogue_destination[i] = new dialogues_and_destinations { dialogues = records[i].lines, Next_Destination = next[i] };
            }
        });
        return (w, d, next);
    }

    private static bool ButtonShown(MissionWorld w) => w.Hud.dialogue_next.GameObject.ActiveSelf;

    /// <summary>
    /// Moves the player well outside the 1.5 radius of the trigger first, so that the second move
    /// counts as a fresh entry even if the player was already standing there.
    /// </summary>
    private static void Enter(MissionWorld w)
    {
        w.MovePlayer(new Vector3(0f, 0f, -20f));
        w.MovePlayer(At);
    }

    [Fact]
    public void Three_lines_need_three_presses_and_the_button_shows_only_once_a_line_is_typed()
    {
        var lines = new[] { "Hello.", "I pay well.", "Go now." };
        var (w, d, next) = World((lines, "cash_point"));
        using var _ = w;
        Enter(w);
        Assert.True(Pause_functionality.pause);
        for (int i = 0; i < lines.Length; i++)
        {
            // one letter a frame: the button waits for the last one
            while (w.Hud.dialogue_text.Text.Length < lines[i].Length)
            {
                Assert.False(ButtonShown(w), $"line {i} shows its button at '{w.Hud.dialogue_text.Text}'");
                w.Host.Step();
            }
            Assert.Equal(lines[i], w.Hud.dialogue_text.Text);
            Assert.True(ButtonShown(w));
            Assert.True(w.Hud.dialogue_next.Click());
            // The press hides the button at once, and it stays hidden while the next line is
            // typed.
            Assert.False(ButtonShown(w));
        }
        Assert.False(Pause_functionality.pause);
        Assert.False(d.GameObject.ActiveSelf);
        Assert.False(w.Hud.dialogue_bg.ActiveSelf);
        Assert.True(next[0].ActiveSelf);
        Assert.Same(next[0].Transform, w.System.destiny_point_selected);
        Assert.True(w.Hud.marker.GameObject.ActiveSelf);
        // The destination is called cash_point and not Complete, so the mission stays open and the
        // marker leads on to the next place.
        Assert.False(w.System.missions[0].mission_cleared);
    }

    [Fact]
    public void A_last_record_whose_destination_is_named_Complete_completes_the_mission_and_hides_the_marker()
    {
        var (w, d, _) = World((new[] { "Thanks." }, "Complete"));
        using var __ = w;
        Enter(w);
        // "Thanks." has seven letters at one a frame, so ten frames are enough for the button to
        // appear before the click.
        w.Host.Step(10);
        w.Hud.dialogue_next.Click();
        Assert.True(w.System.missions[0].mission_cleared);
        Assert.Null(w.System.destiny_point_selected);
        Assert.False(w.Hud.marker.GameObject.ActiveSelf);
        Assert.True(w.Hud.pass_panel.ActiveSelf);
    }

    [Fact]
    public void Every_second_entry_shows_an_advert_and_each_entry_plays_the_next_record()
    {
        var (w, d, _) = World((new[] { "one" }, null), (new[] { "two" }, null), (new[] { "three" }, null));
        using var __ = w;
        Ads.Service = new LocalAdStandIn { RequireInitialize = false };
        var ads = Ads.StandIn;
        var shown = new List<int>();
        var heard = new List<string>();
        for (int entry = 0; entry < 3; entry++)
        {
            d.GameObject.SetActive(true); // a later activation plays the next record
            Enter(w);
            w.Host.Step(8);
            heard.Add(w.Hud.dialogue_text.Text);
            shown.Add(ads.InterstitialsShown);
            w.Hud.dialogue_next.Click();
        }
        // The counts are running totals taken after each entry: none after the first, one after
        // the second, and still one after the third.
        Assert.Equal(new[] { "one", "two", "three" }, heard);
        Assert.Equal(new[] { 0, 1, 1 }, shown);
    }

    /// <summary>
    /// These lines could leave the typing without a last letter to wait for. If the button depended
    /// on one, it would never appear and the pause could not be ended.
    /// </summary>
    public static TheoryData<string, string[]> EmptyLines => new()
    {
        { "an empty line", new[] { "" } },
        { "no lines at all", Array.Empty<string>() },
        { "an empty line between two", new[] { "a", "", "b" } },
    };

    [Theory]
    [MemberData(nameof(EmptyLines))]
    public void A_record_with_an_empty_line_still_offers_the_button_so_the_game_never_stays_paused(string why, string[] lines)
    {
        var (w, d, _) = World((lines, null));
        using var __ = w;
        Enter(w);
        // Presses are capped at ten, so a dialogue that never ends fails the assertion after the
        // loop instead of hanging. Three frames a round are plenty for lines of one letter or
        // none.
        for (int presses = 0; presses < 10 && Pause_functionality.pause; presses++)
        {
            w.Host.Step(3);
            Assert.True(ButtonShown(w), why);
            w.Hud.dialogue_next.Click();
        }
        Assert.False(Pause_functionality.pause, why);
        Assert.False(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void One_shared_next_button_advances_only_the_dialogue_being_played()
    {
        var (w, d, _) = World((new[] { "a" }, null), (new[] { "b" }, null));
        using var __ = w;
        // a second dialogue that has started (and so listens to the button) but is not being played
        var other = new GameObject("other").AddComponent<Generic_Dialogues>();
        other.btn = w.Hud.dialogue_next;
        other.missions_system = w.System;
        other.dialogue_destination = new[] { new dialogues_and_destinations { dialogues = new[] { "x" } } };
        // Gives the second dialogue a frame in which to start and attach itself to the button;
        // without it, the click below would prove nothing about it.
        w.Host.Step();
        Enter(w);
        w.Host.Step(3);
        w.Hud.dialogue_next.Click();
        Assert.False(other.dialogue_destination[0].destination_covered);
        Assert.True(other.GameObject.ActiveSelf);
        Assert.True(d.dialogue_destination[0].destination_covered);
    }
}
