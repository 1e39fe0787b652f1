/*
 * Checks the ammunition counter and the pickup notice against the player's gun state. Each test
 * changes that state, steps the world so the labels are refreshed, and then compares the text the
 * player would read. Shown joins the two labels behind the counter into one string.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Guns;

public class AmmoPanelTests
{
    private static string Shown(GunWorld g)
    {
        var c = g.C;
        // The second label brings its own separator, so "30" and " / 150" join to "30 / 150".
        return c.bullets_in_clip_remain.Text + c.total_bullets.Text;
    }

    [Fact]
    public void The_counter_is_hidden_while_unarmed_and_shows_a_pickup_with_a_notice_naming_the_gun()
    {
        GameObject pickup = null;
        using var g = new GunWorld(extra: _ => pickup = GunContent.CreatePickup("AK47", new Vector3(0f, 0f, 30f)));
        Assert.False(g.C.bullets_counter_object.ActiveSelf);
        var notice = hud_notice.pickup_notice;
        Assert.False(notice.panel.ActiveSelf);

        g.World.PlayerObject.Transform.Position = new Vector3(0f, 0f, 30f);
        g.Step(3);
        Assert.Equal("AK47", g.C.gun_name_selected);
        Assert.True(g.C.bullets_counter_object.ActiveSelf);
        Assert.Equal("30 / 150", Shown(g));
        Assert.True(notice.panel.ActiveSelf);
        Assert.Contains("AK47", notice.label.Text);
        // 180 frames, three seconds, are enough for the notice to hide itself.
        g.Step(60 * 3);
        Assert.False(notice.panel.ActiveSelf);
    }

    [Fact]
    public void A_reload_and_every_shot_show_at_once()
    {
        using var g = new GunWorld();
        g.C.gun_selection_step(g.Index("Pistol"), true);
        g.Step();
        int reserve = g.C.total_bullets_selected;
        // The reserve must hold more than one magazine, or the reload below could not fill the
        // clip to 12 and leave a remainder.
        Assert.True(reserve > 12);
        Assert.Equal($"12 / {reserve}", Shown(g));
        g.C.bullets_in_clip = 0; // emptied by shots
        g.Step();
        Assert.Equal($"0 / {reserve}", Shown(g));
        g.C.After_reload_bullets_added();
        g.Step();
        Assert.Equal($"12 / {reserve - 12}", Shown(g));
    }
}
