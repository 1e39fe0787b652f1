/*
 * Checks the shop and upgrade rules of the player controller: what a purchase costs, when it is
 * refused, and what ends up in the store or the gun's save file. Each test builds its own
 * GunWorld, sets the cash through Balance where money matters, calls one of the controller's shop
 * methods on g.C and then compares live state with stored state. The world has to exist before the
 * records and the balance are set, because the tests change the records it holds. Disposing it
 * ends the test.
 */
using Overcity.Engine;
using Overcity.Game.Tests.Guns;

namespace Overcity.Game.Tests.Economy;

public class ShopTests
{
    /// <summary>
    /// Holds no copy of its own: each read and write goes through Save_Playerpref under the score
    /// key, so an assertion sees the amount the shop code left there.
    /// </summary>
    private static int Balance
    {
        get => Save_Playerpref.Get_Save_int(Enum_save_var.score);
        set => Save_Playerpref.Save_int(Enum_save_var.score, value);
    }

    /// <summary>
    /// With a step of 10 and a ceiling of 50, 40 + 10 = 50 passes and the price of 700 leaves 300
    /// of 1000, while 41 + 10 = 51 is refused and the 1000 stays.
    /// </summary>
    [Theory]
    [InlineData(40, true)]  // lands exactly on the ceiling of 50: accepted
    [InlineData(41, false)] // would pass it by one: refused, nothing charged
    public void A_damage_upgrade_may_reach_the_ceiling_but_not_pass_it(int damage, bool accepted)
    {
        using var g = new GunWorld();
        var r = g.Record("Pistol");
        r.damage = damage;
        r.how_much_damage_add = 10;
        r.max_damage_reach = 50;
        r.damage_gain_cost = 700;
        Balance = 1000;
        g.C.damage_increment_store("Pistol");
        Assert.Equal(accepted ? damage + 10 : damage, r.damage);
        Assert.Equal(accepted ? 300 : 1000, Balance);
        // The save file is read only when the upgrade was accepted; the refused case compares 0
        // with 0.
        Assert.Equal(accepted ? damage + 10 : 0, accepted ? g.ReadFile("Pistol").damage_data : 0);
    }

    [Theory]
    [InlineData(3000, true, 0)]     // exactly the price: bought, nothing left
    [InlineData(2999, false, 2999)] // one short: nothing changes, and the balance never goes below 0
    public void Buying_a_gun_takes_exactly_its_price_and_never_more_than_the_balance(int balance, bool bought, int left)
    {
        using var g = new GunWorld();
        Balance = balance;
        g.C.Buy("Revolver");
        Assert.Equal(left, Balance);
        Assert.Equal(bought, g.Record("Revolver").equipped_gun_bool);
        // Ownership is checked twice, in the live record and in the file, since a purchase must
        // change both.
        Assert.Equal(bought, g.ReadFile("Revolver").equipped_or_not);
        Assert.Equal(bought ? "Revolver" : "", g.C.gun_name_selected);
    }

    [Fact]
    public void Two_owned_guns_of_five_make_exactly_two_instant_buttons_usable()
    {
        using var g = new GunWorld();
        var guns = g.C.guns.Take(5).ToArray();
        // The controller's list is cut to five so that gun i and button i share an index; the
        // owned guns 1 and 3 must then light buttons 1 and 3.
        g.C.guns = guns;
        var buttons = new UIButton[5];
        g.World.Host.Scene.Build(_ =>
        {
            for (int i = 0; i < 5; i++) buttons[i] = new GameObject("instant_" + i).AddComponent<UIButton>();
        });
        // All buttons start unusable, so a true afterwards can only come from Instant_action.
        foreach (var b in buttons) b.Interactable = false;
        g.C.instant_gun_buttons = buttons;
        for (int i = 0; i < 5; i++) guns[i].equipped_gun_bool = i is 1 or 3;
        g.C.Instant_action();
        Assert.Equal(new[] { false, true, false, true, false }, buttons.Select(b => b.Interactable));
        Assert.Equal(0.1f, Time.TimeScale, 4);
        Assert.Equal(0.002f, Time.FixedDeltaTime, 5);
        g.C.cross_instant_action_panel();
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The clip count is carried over from the Pistol (6 of 12), but the total comes from the Uzi's
    /// own record, so the two numbers on the controller have different sources after the switch.
    /// </summary>
    [Fact]
    public void A_gun_chosen_on_the_instant_panel_keeps_the_half_magazine_of_the_gun_held_before()
    {
        using var g = new GunWorld();
        g.C.Equipped("Pistol");                // 12 in the clip
        g.C.bullets_in_clip = 6;               // half of it fired
        g.Record("Uzi").equipped_gun_bool = true;
        g.C.Equipped_guns_for_instant_action("Uzi");
        Assert.Equal("Uzi", g.C.gun_name_selected);
        Assert.Equal(6, g.C.bullets_in_clip);
        Assert.Equal(g.Record("Uzi").total_bullets, g.C.total_bullets_selected);
    }

    [Fact]
    public void Health_upgrades_double_their_price_and_store_each_step()
    {
        using var g = new GunWorld();
        Balance = 100000;
        // The list starts with the price before any purchase and gains the stored next price after
        // each one, so three purchases give four entries.
        var prices = new List<int> { g.C.buy_price_health_storething };
        for (int i = 0; i < 3; i++)
        {
            g.C.health_increment_functionality();
            prices.Add(Save_Playerpref.Get_Save_int("health_inc_price"));
        }
        Assert.Equal(new[] { 500, 1000, 2000, 4000 }, prices);
        // Only the first three prices are paid, 500 + 1000 + 2000 = 3500; the 4000 is what a
        // fourth step would cost.
        Assert.Equal(100000 - 3500, Balance);
        Assert.Equal(160, Save_Playerpref.Get_Save_int("health"));
        Assert.Equal(160f, g.C.player_health);
    }

    [Fact]
    public void A_doubling_price_stops_at_the_largest_price_instead_of_turning_negative()
    {
        using var g = new GunWorld();
        // This is 1073741833, and twice that is 2147483666, 19 above int.MaxValue. Plain int
        // doubling would wrap to a negative price, so the stored price must stop at int.MaxValue.
        // The full balance makes sure the purchase can be afforded.
        g.C.buy_price_stamina_storething = int.MaxValue / 2 + 10;
        Balance = int.MaxValue;
        g.C.stamina_increment_functionality();
        Assert.Equal(int.MaxValue, Save_Playerpref.Get_Save_int("stamina_inc_price"));
        Assert.True(Balance >= 0);
    }

    [Fact]
    public void Picking_up_an_owned_gun_keeps_it_owned_in_its_save_file()
    {
        using var g = new GunWorld();
        Assert.True(g.ReadFile("Pistol").equipped_or_not);
        var pickup = Game.Content.GunContent.CreatePickup("Pistol", new System.Numerics.Vector3(0f, 0f, 0f));
        g.Step(5);
        Assert.False(pickup.ActiveSelf);
        Assert.Equal("Pistol", g.C.gun_name_selected);
        // Reads the file again after the pickup, because a save made while picking up must not
        // clear the ownership it already held.
        Assert.True(g.ReadFile("Pistol").equipped_or_not);
        Assert.True(g.C.equipped_selected);
    }

    /// <summary>
    /// The same call does two things depending on ownership: the first pays and dresses only the
    /// hero, the second finds the outfit bought and also dresses the preview clone.
    /// </summary>
    [Fact]
    public void Buying_an_outfit_dresses_the_hero_but_only_wearing_it_dresses_the_preview()
    {
        using var g = new GunWorld(configure: c => Game.Content.Outfits.Arm(c));
        var clone = new GameObject("clone").AddComponent<MeshRenderer>();
        clone.Material = new Material("clone_shirt", Color.White);
        g.C.Player_clone_render_market = clone;
        string name = g.C.clothes_system[1].texture.Name;
        int price = g.C.clothes_system[1].amount_to_buy_this_dress;
        Balance = price;

        g.C.change_material_texture(name);
        Assert.Equal(0, Balance);
        Assert.Same(g.C.clothes_system[1].texture, g.C.Player_render.Material.Texture);
        Assert.Null(clone.Material.Texture);
        Assert.Equal(name, g.C.worn_outfit);

        g.C.change_material_texture(name); // bought: worn again for free, on both
        Assert.Equal(0, Balance);
        Assert.Same(g.C.clothes_system[1].texture, clone.Material.Texture);

        g.C.change_material_texture(g.C.clothes_system[2].texture.Name); // not bought and no cash: nothing
        Assert.Equal(name, g.C.worn_outfit);
    }

    /// <summary>
    /// The price acts as a threshold and is not deducted: one below it stores nothing, and exactly
    /// the price unlocks the combo with the balance unchanged. Unlocking also selects the combo and
    /// puts the Pistol away in favour of melee.
    /// </summary>
    [Fact]
    public void Unlocking_a_combo_needs_the_price_but_leaves_the_balance()
    {
        using var g = new GunWorld();
        g.C.Equipped("Pistol");
        Balance = g.C.price_combo_2 - 1;
        g.C.fight_combo2_Buy();
        Assert.Equal("", Save_Playerpref.Get_Save_string("Combo2"));
        Balance = g.C.price_combo_2;
        g.C.fight_combo2_Buy();
        Assert.Equal("Combo2", Save_Playerpref.Get_Save_string("Combo2"));
        Assert.Equal(g.C.price_combo_2, Balance);
        Assert.Equal(Melee_Combos_Selection.melee_combo2, g.C.melee_combo_selected);
        Assert.Equal("", g.C.gun_name_selected);
        Assert.True(g.C.melee_attack);
    }
}
