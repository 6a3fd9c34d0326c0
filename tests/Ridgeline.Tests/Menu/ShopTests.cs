/*
 * Checks the gun shop: buying, browsing, the option buttons and the bars that compare the guns.
 * All but the last test use the bare MenuFixture scene, where cash and ownership are planted as
 * preferences and prices come from MenuFixture.Prices. carSelectionOptions takes a number for the
 * button pressed: 0 closes the shop, 2 steps back and 3 steps forward. The last test needs no
 * scene and works on the shipped gun data.
 */
using Ridgeline.Game.Content;
using Ridgeline.Game.Menu;
using Ridgeline.Tests.Engine;
using Xunit;

namespace Ridgeline.Tests.Menu;

public class ShopTests
{
    /// <summary>
    /// Gun 0 costs 150, so the two rows sit on either side of the limit: 150 buys and leaves 0,
    /// while 149 buys nothing and stays 149.
    /// </summary>
    [Theory]
    [InlineData(150, true)]
    [InlineData(149, false)]
    public void Cash_equal_to_the_price_buys_and_one_less_shows_the_message_for_six_seconds(int cash, bool bought)
    {
        using var f = MenuFixture.Start(p => p.SetInt("Cash", cash));
        f.Menu.Shop();
        f.Menu.buyVehicle(0);
        // Gun 0's key carries no number, unlike Gunlock2 or Gunlock3 for later guns.
        Assert.Equal(bought, f.Host.Prefs.GetInt("Gunlock") == 1);
        Assert.Equal(bought ? 0 : cash, f.Host.Prefs.GetInt("Cash"));
        Assert.Equal(bought, !MenuFixture.Shown(f.Menu.buyButton[0]));
        Assert.Equal(bought, f.Host.Prefs.HasKey("Img_Show"));
        Assert.Equal(!bought, MenuFixture.Shown(f.Menu.displayMessageText));
        // The checks at 5.9 and 6.1 seconds bracket the six seconds the message stays up.
        f.Seconds(5.9f);
        Assert.Equal(!bought, MenuFixture.Shown(f.Menu.displayMessageText));
        f.Seconds(0.2f);
        Assert.False(MenuFixture.Shown(f.Menu.displayMessageText));
    }

    [Fact]
    public void Buying_gun_three_writes_its_own_keys_and_lowers_the_cash_by_its_price()
    {
        using var f = MenuFixture.Start(p => p.SetInt("Cash", 1000));
        f.Menu.Shop();
        // Three steps forward from gun 0 bring gun 3 on display before it is bought.
        for (int i = 0; i < 3; i++) f.Menu.carSelectionOptions(3);
        Assert.Equal(3, f.Menu.currentGun);
        f.Menu.buyVehicle(3);
        // The stored value is the gun number plus one, so gun 3 stores 4, just as gun 0 stores 1.
        Assert.Equal(4, f.Host.Prefs.GetInt("Gunlock3"));
        Assert.Equal(1, f.Host.Prefs.GetInt("Vehicle 3"));
        // 1000 less the 600 that gun 3 costs.
        Assert.Equal(400, f.Host.Prefs.GetInt("Cash"));
        Assert.Equal("400", f.Menu.cashPlaceHolder!.Text);
        Assert.False(MenuFixture.Shown(f.Menu.buyButton[3]));
        // Buying gun 0 does write this key, as the first test checks; buying gun 3 must not.
        Assert.False(f.Host.Prefs.HasKey("Img_Show"));
    }

    [Fact]
    public void Browsing_wraps_round_hides_the_message_and_shows_one_gun_at_a_time()
    {
        using var f = MenuFixture.Start();
        f.Menu.Shop();
        // No cash was given, so the purchase fails and puts up the message that browsing must then
        // hide.
        f.Menu.buyVehicle(0);
        Assert.True(MenuFixture.Shown(f.Menu.displayMessageText));
        f.Menu.carSelectionOptions(2);
        // One step back from gun 0 wraps to gun 5, the last of six.
        Assert.Equal(5, f.Menu.currentGun);
        Assert.False(MenuFixture.Shown(f.Menu.displayMessageText));
        Assert.Equal([5], Enumerable.Range(0, 6).Where(g => MenuFixture.Shown(f.Menu.Guns[g])));
        Assert.Equal([5], Enumerable.Range(0, 6).Where(g => MenuFixture.Shown(f.Menu.gunsBuybutton[g])));
        Assert.Equal("1200", f.Menu.vehiclePricePlaceHolder!.Text);
        // Gun 5's Aiming value in the fixture is 0.1 times 6; four decimals allow for float
        // rounding.
        Assert.Equal(0.6f, f.Menu.Accuracy_bar!.FillAmount, 4);
        f.Menu.carSelectionOptions(3);
        Assert.Equal(0, f.Menu.currentGun);
        // Closing keeps the gun on display for the next visit.
        f.Menu.carSelectionOptions(3);
        f.Menu.carSelectionOptions(0);
        Assert.True(MenuFixture.Shown(f.Menu.MainMenu));
        f.Menu.Shop();
        Assert.Equal(1, f.Menu.currentGun);
        Assert.True(MenuFixture.Shown(f.Menu.Guns[1]));
    }

    [Fact]
    public void Options_one_and_four_click_once_and_twice_and_others_only_log()
    {
        using var f = MenuFixture.Start();
        int s = f.Sounds;
        f.Menu.carSelectionOptions(1);
        Assert.Equal(s + 1, f.Sounds);
        f.Menu.carSelectionOptions(4);
        Assert.Equal(s + 3, f.Sounds);
        f.Menu.carSelectionOptions(7);
        // The counts add up: one click for option 1, two for option 4 and one for the unknown
        // option 7, which also logs. The buyVehicle(6) below lies past the last gun and makes no
        // sound.
        Assert.Equal(s + 4, f.Sounds);
        Assert.Contains(f.Host.Log.Lines, l => l.Contains("Invalid argument in Play Screen Dialogue"));
        f.Menu.buyVehicle(6);
        Assert.Equal(s + 4, f.Sounds);
    }

    [Fact]
    public void A_purchase_key_of_the_wrong_value_is_not_owned_and_a_bad_price_buys_nothing()
    {
        // A gun is owned only when its key holds its number plus one. Gun 2 would need 3 and so
        // stays for sale with 1, while gun 4 has the 5 it needs.
        using var f = MenuFixture.Start(p =>
        {
            p.SetInt("Gunlock2", 1);
            p.SetInt("Gunlock4", 5);
            p.SetInt("Cash", 5000);
        });
        Assert.True(MenuFixture.Shown(f.Menu.buyButton[2]));
        Assert.False(MenuFixture.Shown(f.Menu.buyButton[4]));
        // Cash would cover any price here, so only the unreadable text can stop the purchase.
        f.Menu.vehiclePrices[0] = "12a";
        f.Menu.buyVehicle(0);
        Assert.Equal(5000, f.Host.Prefs.GetInt("Cash"));
        Assert.False(f.Host.Prefs.HasKey("Gunlock"));
    }

    [Fact]
    public void The_bars_rank_the_shop_guns_as_their_weapon_settings_do()
    {
        var guns = GameContent.Load(GameContent.DefaultDir).ShopGuns;
        // The guns are scaled as one group, since a bar's length depends on how a gun compares
        // with the others.
        var bars = GunStats.Scale(guns.Select(g => GunStats.Measure(g.Settings, g.Shop!.Weight)).ToList());
        (float[] Bars, Func<GunData, float> Setting)[] checks =
        [
            (bars.Accuracy, g => -g.Settings.BaseSpread),
            (bars.Damage, g => g.Settings.Damage * g.Settings.Pellets),
            (bars.Range, g => g.Settings.Range),
            (bars.Weight, g => g.Shop!.Weight),
            (bars.FireRate, g => -g.Settings.FireInterval),
        ];
        // Spread and fire interval are negated in the table because a smaller setting earns a
        // longer bar. For weight, the heavier gun has the longer one.
        foreach (var (values, setting) in checks)
        {
            Assert.All(values, v => Assert.InRange(v, GunStats.Least, 1f));
            Assert.Equal(1f, values.Max(), 4);
            // On each bar the lowest gun gets exactly Least and the highest exactly 1.
            Assert.Equal(GunStats.Least, values.Min(), 4);
            // Compares the sign of the order for each pair, so guns with equal settings must also
            // have equal bars.
            for (int a = 0; a < guns.Count; a++)
                for (int b = 0; b < guns.Count; b++)
                    Assert.Equal(Math.Sign(setting(guns[a]).CompareTo(setting(guns[b]))), Math.Sign(values[a].CompareTo(values[b])));
        }
    }
}
