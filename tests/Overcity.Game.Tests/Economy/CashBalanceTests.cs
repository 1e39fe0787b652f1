/*
 * Pins down the rules for money: the bonus at each Cash_Manager start, payment for pickups, sums
 * that stop at the integer limits, and stored values reaching the HUD, the shop and the state
 * dump. Most tests build a PlayerWorld, step it so that start-up code runs, and then read Balance.
 * Tests that depend on saved data choose a folder first, so that an earlier world or direct Prefs
 * writes are there when the next world starts. The arithmetic tests call Cash_math directly and
 * need no world.
 */
using System.Numerics;
using System.Text.Json;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.Economy;

public class CashBalanceTests
{
    /// <summary>
    /// Reads the stored value on each use, so it shows what was saved and not what a component
    /// holds in memory.
    /// </summary>
    private static int Balance => Save_Playerpref.Get_Save_int(Enum_save_var.score);

    [Fact]
    public void Balance_key_is_fixed_before_any_money_code_runs()
    {
        // Saved balances are found under this key, so a changed key would make an existing balance
        // read as missing.
        Assert.Equal("score", Enum_save_var.score);
    }

    [Fact]
    public void First_run_reads_zero_until_the_cash_manager_starts_then_eighty_thousand()
    {
        using (var w = new PlayerWorld(cashManager: false))
        {
            w.Step(2);
            Assert.Equal(0, Balance);
            Assert.Equal("$0", w.Setup.Hud.total_score_gameplay.Text);
            Assert.Equal("$0", w.Setup.Hud.total_score_market.Text);
        }
        using (var w = new PlayerWorld(cashManager: true))
        {
            w.Step(2);
            Assert.Equal(80000, Balance);
            Assert.Equal(80000, Cash_Manager.cash.score);
            Assert.Equal("$80000", w.Setup.Hud.total_score_gameplay.Text);
        }
    }

    [Fact]
    public void Each_cash_manager_start_adds_eighty_thousand()
    {
        string folder = Path.Combine(Path.GetTempPath(), "overcity-game-tests", Guid.NewGuid().ToString("N"));
        // This world is disposed at once, but its store stays in the folder, and the next world
        // adds its bonus to it.
        using (var w = new PlayerWorld(cashManager: true, folder: folder)) w.Step(2);
        using (var w = new PlayerWorld(cashManager: true, folder: folder))
        {
            w.Step(2);
            Assert.Equal(160000, Balance);
            Assert.Equal("$160000", w.Setup.Hud.total_score_gameplay.Text);
        }
        // and the value survived a fresh open of the store
        Prefs.Use(KeyValueStore.Open(folder));
        Assert.Equal(160000, Balance);
    }

    [Fact]
    public void Second_cash_manager_in_one_scene_adds_again_but_the_first_keeps_the_slot()
    {
        Cash_Manager second = null;
        using var w = new PlayerWorld(cashManager: true, extra: _ => second = EconomyTemplates.CreateCashManager(null));
        w.Step(2);
        // Both managers start in the same scene, so the bonus is paid twice, 2 x 80000, although
        // only the first is reachable through Cash_Manager.cash.
        Assert.Equal(160000, Balance);
        Assert.NotSame(second, Cash_Manager.cash);
    }

    [Fact]
    public void Three_pickups_within_a_second_with_two_notices_credit_all_and_show_two()
    {
        var money = new List<GameObject>();
        // The controller gets only two of the HUD's notices. The third stays in the HUD, so the
        // test can check that it is left dark.
        using var w = new PlayerWorld(configure: c => c.money_informer_text = new[] { c.money_informer_text[0], c.money_informer_text[1] },
            extra: _ =>
            {
                for (int i = 0; i < 3; i++)
                {
                    var m = new GameObject("Money") { Tag = "Money" };
                    // The notes lie far off so that the player does not touch them while the world
                    // starts; the contacts are then made by calling OnTriggerEnter.
                    m.Transform.Position = new Vector3(50f + i * 5f, 0f, 50f);
                    m.AddComponent<SphereCollider>().IsTrigger = true;
                    money.Add(m);
                }
            });
        w.Step(2);
        var c = w.C;
        c.how_much_person_can_pay = 250;
        var sound = c.audio_source2;
        foreach (var m in money) c.OnTriggerEnter(m.GetComponent<Collider>());
        // a second contact with a note already taken pays nothing
        c.OnTriggerEnter(money[0].GetComponent<Collider>());
        w.Step();
        // Three notes at 250 make 750. If the repeated contact had paid as well, the balance would
        // be 1000.
        Assert.Equal(750, Balance);
        Assert.Equal(750, c.getting_score);
        Assert.Equal("$750", w.Setup.Hud.total_score_gameplay.Text);
        Assert.All(c.money_informer_text, n => Assert.True(n.ActiveSelf));
        Assert.All(c.money_informer_text, n => Assert.Equal("+250$", n.GetComponent<UIText>().Text));
        Assert.False(w.Setup.Hud.money_informer_text[2].ActiveSelf); // not in the pool
        // The list still holds the references, so this relies on the engine's own == operator,
        // which treats a destroyed object as equal to null.
        Assert.All(money, m => Assert.True(m == null)); // destroyed
        w.Host.StepSeconds(1.1f);
        Assert.All(c.money_informer_text, n => Assert.False(n.ActiveSelf));
    }

    [Fact]
    public void A_money_pickup_walked_into_pays_through_the_trigger_volume()
    {
        GameObject pickup = null;
        using var w = new PlayerWorld(extra: _ =>
        {
            var template = EconomyTemplates.CreateMoneyPickupTemplate();
            // The pickup is placed 0.3 m from the origin, within the player's reach, and the test
            // only steps frames. The payment must therefore come from the engine's trigger
            // detection and not from a direct call.
            pickup = EngineObject.Instantiate(template, new Vector3(0f, 0f, 0.3f), Quaternion.Identity);
        });
        w.C.how_much_person_can_pay = 120;
        w.Step(10);
        Assert.Equal(120, Balance);
        Assert.True(pickup == null);
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]
    [InlineData(10, -20, -10)]
    [InlineData(int.MinValue + 1, -5, int.MinValue)]
    [InlineData(0, 80000, 80000)]
    public void Balance_add_saturates_at_the_32_bit_range(int balance, int amount, int expected)
    {
        // int.MaxValue - 10 plus 100 would pass the top by 90 and stays at int.MaxValue;
        // int.MinValue + 1 minus 5 would fall 4 below the bottom and stays at int.MinValue. A sum
        // within the range is left alone, so 10 - 20 gives a negative balance of -10.
        Assert.Equal(expected, Cash_math.Add(balance, amount));
    }

    /// <summary>
    /// Twice 1,500,000,000 is 3,000,000,000, more than the 2,147,483,647 an int can hold, so the
    /// price stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(500, 1000)]
    [InlineData(1_500_000_000, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Doubling_prices_saturate(int price, int expected) => Assert.Equal(expected, Cash_math.Double(price));

    [Fact]
    public void Cash_manager_and_pickup_saturate_instead_of_wrapping()
    {
        string folder = Path.Combine(Path.GetTempPath(), "overcity-game-tests", Guid.NewGuid().ToString("N"));
        // The folder must be chosen before SetInt, or the balance would not be in the store that
        // the world below opens.
        PlayerWorld.UseFolder(folder);
        Prefs.SetInt(Enum_save_var.score, int.MaxValue - 5);
        using var w = new PlayerWorld(cashManager: true, folder: folder);
        w.Step(2);
        // Only 5 was left below the limit, so the bonus of 80000 fills the balance up and the rest
        // is lost. The pickup further down then finds it full and must leave it unchanged.
        Assert.Equal(int.MaxValue, Balance);
        var m = new GameObject("Money") { Tag = "Money" };
        m.AddComponent<SphereCollider>().IsTrigger = true;
        w.C.how_much_person_can_pay = 1000;
        w.C.OnTriggerEnter(m.GetComponent<Collider>());
        Assert.Equal(int.MaxValue, Balance);
    }

    [Fact]
    public void Start_writes_p1_text_and_reads_stored_prices_and_combos()
    {
        string folder = Path.Combine(Path.GetTempPath(), "overcity-game-tests", Guid.NewGuid().ToString("N"));
        // The values must be stored before the world is built, because start-up reads them.
        PlayerWorld.UseFolder(folder);
        Prefs.SetInt("health_inc_price", 4000);
        Prefs.SetString("Combo2", "Combo2");
        Prefs.SetString("transform_once", "yes");
        using var w = new PlayerWorld(folder: folder, configure: c =>
        {
            // The buttons that start-up must change begin in the opposite state: buy_combo2_btn is
            // on and must go off, while Equipped_combo2_btn and transform_btn_dragonball are off
            // and must come on. Combo3 is not stored, so buy_combo3_btn must stay on.
            c.buy_combo2_btn = new GameObject("buy_combo2_btn");
            c.Equipped_combo2_btn = new GameObject("Equipped_combo2_btn");
            c.Equipped_combo2_btn.SetActive(false);
            c.buy_combo3_btn = new GameObject("buy_combo3_btn");
            c.transform_btn_dragonball = new GameObject("transform_btn_dragonball");
            c.transform_btn_dragonball.SetActive(false);
        });
        w.Step(2);
        var ctl = w.C;
        Assert.Equal("p1_tex", Save_Playerpref.Get_Save_string("p1_text"));
        Assert.Equal(4000, ctl.buy_price_health_storething);
        Assert.Equal(500, ctl.buy_price_stamina_storething); // stored 0: the scene price stays
        Assert.False(ctl.buy_combo2_btn.ActiveSelf);
        Assert.True(ctl.Equipped_combo2_btn.ActiveSelf);
        Assert.True(ctl.buy_combo3_btn.ActiveSelf);
        Assert.True(ctl.transform_btn_dragonball.ActiveSelf);
        // Owning Combo2 does not select it; the first combo is still the chosen one after start.
        Assert.Equal(Melee_Combos_Selection.melee_combo1, ctl.melee_combo_selected);
    }

    [Fact]
    public void Dump_has_the_player_section_and_the_stored_cash()
    {
        using var w = new PlayerWorld(cashManager: true);
        w.Step(5);
        using var doc = JsonDocument.Parse(StateDump.Write());
        var root = doc.RootElement;
        Assert.Equal(80000, root.GetProperty("cash").GetInt32());
        var p = root.GetProperty("player");
        Assert.Equal(3, p.GetProperty("position").GetArrayLength());
        // GetProperty throws when a name is missing, so these loops check that each field exists
        // as well as its type.
        foreach (var key in new[] { "yaw", "health", "stamina", "maxHealth", "maxStamina" })
            Assert.Equal(JsonValueKind.Number, p.GetProperty(key).ValueKind);
        // JSON has separate kinds for true and false, so either is accepted and only the type is
        // checked here.
        foreach (var key in new[] { "grounded", "running", "flashMode", "flying", "driving" })
            Assert.True(p.GetProperty(key).ValueKind is JsonValueKind.True or JsonValueKind.False, key);
        Assert.Equal(100, p.GetProperty("maxHealth").GetInt32());
        Assert.True(p.GetProperty("grounded").GetBoolean());
    }
}
