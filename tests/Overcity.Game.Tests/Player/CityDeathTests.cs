using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Player;

/// <summary>Death and the paid revive in the real city, with its traffic, people and border around the player.</summary>
public class CityDeathTests
{
    [Fact]
    public void Shot_down_in_the_city_the_player_declines_lies_dead_pays_a_third_and_stands_up_at_the_start()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-game-tests"));
        Assert.Null(session.Load(CityScene.Name));
        session.Step(120);
        var c = Player_Tps_Controller.tps_controller;
        var home = c.player_default_home_pos;
        int cash = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        Assert.Equal(80000, cash);

        // walk off down the street first, so coming home is a move
        TouchControls.SetAxisFromUi("Vertical", 1f);
        session.Step(240);
        TouchControls.SetAxisFromUi("Vertical", 0f);
        session.Step(10);
        Assert.True(Vector3.Distance(home, c.Transform.Position) > 4f);

        c.player_health_functionality(150); // the shots that bring the player down
        session.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("watch_video_get_health", c.offer_on_screen());
        session.Step(30);
        Assert.Equal(0f, Time.TimeScale); // still stopped while the offer waits

        TouchControls.ClickFromUi(DeathPanels.health_cross);
        session.Step(90);
        Assert.True(c.player_is_dead);
        Assert.True(c.ragdoll_script_functionality.ragdolled);
        Assert.Equal("lose_panel", c.offer_on_screen());
        Assert.Equal("-26666$", c.money_deduction_text.Text);

        TouchControls.ClickFromUi(DeathPanels.revive_money);
        session.Step(200);
        Assert.False(c.player_is_dead);
        Assert.Equal("", c.offer_on_screen());
        Assert.Equal(c.default_saved_health, c.player_health);
        Assert.Equal(cash - cash / 3, Save_Playerpref.Get_Save_int(Enum_save_var.score));
        Assert.True(Vector3.Distance(home, c.Transform.Position) < 1.5f, $"at {c.Transform.Position}, home {home}");
        Assert.False(c.ragdoll_script_functionality.ragdolled);
    }
}
