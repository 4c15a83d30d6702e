/*
 * Checks how stored upgrade levels become prices, speeds and carrying capacity, and how purchases
 * move them on. Most tests open a small scene with known tables through Open, call an upgrade
 * method and compare the wallet, the labels, the player and the store; one uses a real level's
 * tables. Capacity lives in the static Collect.collectCapacity, which outlasts a stage, so Open
 * resets it first, and the class shares the "Statics" collection to keep it from running in
 * parallel with others there.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>Upgrades: stored levels applied at set-up, purchases through the wallet. Writes collectCapacity.</summary>
[Collection("Statics")]
public sealed class ShellUpgradeTests
{
    /// <summary>
    /// Speed has three steps and capacity two, with different numbers throughout, so a mixed-up
    /// table or index shows in the result. A level equal to the table's length is the top.
    /// </summary>
    private const string Fixture = """
    { "objects": [
      { "name": "Player", "components": [ { "type": "HC_ArcadeIdle_PlayerController" } ] },
      { "name": "Money", "components": [ { "type": "Money" } ] },
      { "name": "SpeedPrice", "components": [ { "type": "UiText" } ] },
      { "name": "CapPrice", "components": [ { "type": "UiText" } ] },
      { "name": "Shop", "components": [ {
          "type": "Upgrades", "Player": "Player",
          "playerSpeedUpgradeCost": [100, 200, 300], "playerSpeedUpgradeValue": [5, 6, 7],
          "playerCapacityUpgradeCost": [50, 80], "playerCapacityUpgradeValue": [8, 12],
          "playerSpeedUpgradeText": "SpeedPrice", "playerCapacityUpgradeText": "CapPrice" } ] }
    ] }
    """;

    private sealed record Level(Stage Stage, Upgrades Up, HC_ArcadeIdle_PlayerController Ctl, UiText Speed, UiText Cap, Money Wallet);

    /// <summary>
    /// Another scene passed as json must keep the same object names and components, because the
    /// lookups fail on a missing one.
    /// </summary>
    private static Level Open(Preferences prefs, string json = Fixture)
    {
        // -1 is in none of the tables, so a later 8 or 12 proves that set-up wrote the capacity,
        // and a remaining -1 that it did not.
        Collect.collectCapacity = -1;
        var stage = TestKit.StageWithScene(json, prefs: prefs);
        stage.Frame(1f / 60f);
        var s = stage.Scene;
        return new Level(stage, s.Find("Shop")!.Get<Upgrades>()!, s.Find("Player")!.Get<HC_ArcadeIdle_PlayerController>()!,
            s.Find("SpeedPrice")!.Get<UiText>()!, s.Find("CapPrice")!.Get<UiText>()!, s.Find("Money")!.Get<Money>()!);
    }

    /// <summary>
    /// A negative level leaves its key out of the store, which differs from storing 0: the tests
    /// can then check with HasKey that a refused purchase wrote nothing.
    /// </summary>
    private static Preferences Prefs(int money, int speedLevel = -1, int capLevel = -1)
    {
        var p = new Preferences();
        p.SetInt("Money", money);
        if (speedLevel >= 0)
        {
            p.SetInt("PlayerUpgradeSave", speedLevel);
        }
        if (capLevel >= 0)
        {
            p.SetInt("PlayerUpgradeSaveCap", capLevel);
        }
        return p;
    }

    [Fact]
    public void Set_up_at_level_zero_shows_the_first_prices_and_applies_the_first_values()
    {
        var l = Open(Prefs(0));
        Assert.Equal("100", l.Speed.Text);
        Assert.Equal("50", l.Cap.Text);
        Assert.Equal(5f, l.Ctl._playerSpeed);
        // One table value drives both moving and turning speed.
        Assert.Equal(5f, l.Ctl._turnSpeed);
        Assert.Equal(8, Collect.collectCapacity);
        Assert.Same(l.Wallet, l.Up.mon);
    }

    /// <summary>
    /// At 100 the purchase leaves 0 and moves to level 1, with price 200 and speed 6. At 99 the
    /// level, the price, the speed and the store stay as they were.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void A_balance_equal_to_the_price_buys_and_one_below_does_nothing(int balance, bool buys)
    {
        var prefs = Prefs(balance);
        var l = Open(prefs);
        l.Up.playerSpeedUpgrade();

        Assert.Equal(buys ? 0 : balance, l.Wallet.money);
        Assert.Equal(buys ? 1 : 0, l.Up.playerSpeedUpgradeLevel);
        Assert.Equal(buys, prefs.HasKey("PlayerUpgradeSave"));
        Assert.Equal(buys ? "200" : "100", l.Speed.Text);
        Assert.Equal(buys ? 6f : 5f, l.Ctl._playerSpeed);
        Assert.Equal(buys ? 6f : 5f, l.Ctl._turnSpeed);
    }

    [Fact]
    public void The_purchase_that_reaches_the_top_level_shows_max_level_at_once_and_keeps_the_last_value_as_the_next_scene_does()
    {
        // The two capacity steps cost 50 and 80, so 1000 ends at 870, and a third press must not
        // change that.
        var prefs = Prefs(1000);
        var l = Open(prefs);
        l.Up.playerCapacityUpgrade();
        Assert.Equal("80", l.Cap.Text);
        Assert.Equal(12, Collect.collectCapacity);
        l.Up.playerCapacityUpgrade();
        Assert.Equal("Max Level", l.Cap.Text);
        Assert.Equal(12, Collect.collectCapacity); // entry L - 1 at the top: the last one
        Assert.Equal(2, prefs.GetInt("PlayerUpgradeSaveCap"));

        // At the top the button does nothing, however much money there is.
        l.Up.playerCapacityUpgrade();
        Assert.Equal(870, l.Wallet.money);
        Assert.Equal(2, prefs.GetInt("PlayerUpgradeSaveCap"));

        // Open has put the capacity back to -1, so the 12 read here comes from the stored level 2
        // alone.
        var next = Open(prefs);
        Assert.Equal("Max Level", next.Cap.Text);
        Assert.Equal(12, Collect.collectCapacity);
        Assert.Equal(870, next.Wallet.money);
    }

    /// <summary>
    /// Level 1 selects the second entries, 200 and 6. Level 3 equals the table length, so it shows
    /// "Max Level" and keeps the last value, 7; a stored 9 beyond the table is treated in the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData(1, "200", 6f)]
    [InlineData(2, "300", 7f)]
    [InlineData(3, "Max Level", 7f)]
    [InlineData(9, "Max Level", 7f)]
    public void A_stored_level_selects_the_price_and_value_shown_at_set_up(int stored, string text, float speed)
    {
        var l = Open(Prefs(0, speedLevel: stored));
        Assert.Equal(text, l.Speed.Text);
        Assert.Equal(speed, l.Ctl._playerSpeed);
    }

    /// <summary>
    /// The level's tables have five entries. Levels 0 to 4 select the entry of the same number,
    /// while the top level 5 has no price left and stays on entry 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    public void In_a_level_the_stored_upgrade_levels_select_the_overlays_values_up_to_the_last_at_the_top(int level, int entry)
    {
        var prefs = new Preferences();
        prefs.SetInt("PlayerUpgradeSave", level);
        prefs.SetInt("PlayerUpgradeSaveCap", level);
        var stage = TestKit.NewStage(prefs);
        stage.LoadSceneNow(0);
        stage.Frame(1f / 60f);
        var up = stage.Scene.FindPath("Canvas")!.Get<Upgrades>()!;
        // Equal lengths are what let one entry number serve for both the price and the value.
        Assert.Equal(up.playerSpeedUpgradeCost.Length, up.playerSpeedUpgradeValue.Length);
        Assert.Equal(up.playerCapacityUpgradeCost.Length, up.playerCapacityUpgradeValue.Length);
        Assert.Equal(up.playerSpeedUpgradeValue[entry], stage.Scene.Find("Player")!.Get<HC_ArcadeIdle_PlayerController>()!._playerSpeed);
        Assert.Equal(up.playerCapacityUpgradeValue[entry], Collect.collectCapacity);
        Assert.Equal(level == 5 ? "Max Level" : Money.Digits(up.playerSpeedUpgradeCost[level]), up.playerSpeedUpgradeText!.Text);
    }

    [Fact]
    public void Empty_tables_show_max_level_and_change_nothing()
    {
        // This scene gives Upgrades neither tables nor a Player. The speed of 4 and the capacity
        // of -1 must survive set-up and a press, and the player must still be found without being
        // named.
        var l = Open(Prefs(500), """
        { "objects": [
          { "name": "Player", "components": [ { "type": "HC_ArcadeIdle_PlayerController", "_playerSpeed": 4 } ] },
          { "name": "Money", "components": [ { "type": "Money" } ] },
          { "name": "SpeedPrice", "components": [ { "type": "UiText" } ] },
          { "name": "CapPrice", "components": [ { "type": "UiText" } ] },
          { "name": "Shop", "components": [ { "type": "Upgrades",
              "playerSpeedUpgradeText": "SpeedPrice", "playerCapacityUpgradeText": "CapPrice" } ] }
        ] }
        """);
        l.Up.playerSpeedUpgrade();
        Assert.Equal("Max Level", l.Speed.Text);
        Assert.Equal(4f, l.Ctl._playerSpeed);
        Assert.Equal(-1, Collect.collectCapacity);
        Assert.Equal(500, l.Wallet.money);
        Assert.Same(l.Ctl.Owner, l.Up.Player);
    }

    [Theory]
    [InlineData("\"playerSpeedUpgradeCost\": [10, 20], \"playerSpeedUpgradeValue\": [1]", "at least as many")]
    [InlineData("\"playerCapacityUpgradeCost\": [-5], \"playerCapacityUpgradeValue\": [1]", "negative")]
    public void Bad_tables_fail_at_load(string fields, string reason)
    {
        // Two costs with one value would leave a level without an effect, and a negative cost is
        // refused as well; both must stop the scene from loading.
        var e = Assert.Throws<SceneDataException>(() => TestKit.StageWithScene(
            $$"""{ "objects": [ { "name": "U", "components": [ { "type": "Upgrades", {{fields}} } ] } ] }"""));
        Assert.Contains(reason, e.Message);
    }
}
