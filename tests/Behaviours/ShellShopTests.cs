/*
 * Checks the shop scene and the money feedback around it by driving real stages. A test fills a
 * Preferences store, loads a scene over it and runs a frame, then calls components directly or
 * presses controls by path, and finally reads both the store and the scene. The store is the state
 * that outlives a stage, so a second stage over the same store stands for a later visit. The first
 * class covers buying, owning and choosing skins; the second covers labels, dimming, shaking and
 * sounds, and compares the shop's upgrade tables with a level's.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The shop scene: buying, owning and choosing skins; the costume part in a level.</summary>
public sealed class ShellShopTests
{
    /// <summary>
    /// Builds a new stage over the given store and runs one frame before returning, so tests read
    /// the shop after its first update. Passing the same store again gives a later visit: what was
    /// written stays, while the scene objects are new.
    /// </summary>
    private static Stage Visit(Preferences prefs)
    {
        var stage = TestKit.NewStage(prefs);
        stage.LoadSceneNow(stage.Content!.ResolveScene("Shop"));
        stage.Frame(1f / 60f);
        return stage;
    }

    /// <summary>
    /// Money is written even when it is 0; the further pairs go in as they are, so ("1Stairs", 1)
    /// makes skin 1 owned before the scene loads.
    /// </summary>
    private static Preferences Prefs(int money, params (string Key, int Value)[] more)
    {
        var p = new Preferences();
        p.SetInt("Money", money);
        foreach (var (k, v) in more)
        {
            p.SetInt(k, v);
        }
        return p;
    }

    /// <summary>
    /// Single makes a missing card, or two cards of the same name, fail the test here instead of
    /// picking one silently.
    /// </summary>
    private static StairsShopButton Button(Stage s, string name) => s.Scene.FindAll<StairsShopButton>().Single(b => b.Name == name);

    /// <summary>
    /// The buy control is a child carrying the same name as its card, so "2" finds card "2" and
    /// then its child "2". The result is null if that child or its ShopBuy is missing.
    /// </summary>
    private static ShopBuy? Buy(Stage s, string name) => Button(s, name).Owner.FindChild(name)?.Get<ShopBuy>();

    private static Money Wallet(Stage s) => s.Scene.Find("Money")!.Get<Money>()!;

    /// <summary>
    /// Entry i tells whether the preview of skin i is switched on, so comparing the whole array
    /// also proves that the other three are off.
    /// </summary>
    private static bool[] Previews(Stage s) =>
        Enumerable.Range(0, 4).Select(i => s.Scene.FindPath($"Previews/Skin{i}")!.ActiveSelf).ToArray();

    [Fact]
    public void Buying_skin_2_stores_its_record_pays_through_the_wallet_and_it_stays_owned_at_later_visits()
    {
        // Skin 2 costs 500, so 800 covers it and leaves 300 in the wallet, in its text and in the
        // store.
        var prefs = Prefs(800);
        var stage = Visit(prefs);
        var buy = Buy(stage, "2")!;
        Assert.False(Button(stage, "2").purchased);

        buy.BuyCostume();
        Assert.Equal(1, prefs.GetInt("2Stairs"));
        Assert.True(Button(stage, "2").purchased);
        Assert.False(buy.Owner.ActiveSelf);
        var wallet = Wallet(stage);
        Assert.Equal(800 - buy.price, wallet.money);
        Assert.Equal((800 - buy.price).ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.moneyText!.Text);
        Assert.Equal(800 - buy.price, prefs.GetInt("Money"));

        // Each turn opens a new stage over the same store, so ownership can only come from the
        // "2Stairs" record. The purchase was visit 1, hence visit + 2 in the message.
        for (int visit = 0; visit < 2; visit++)
        {
            var again = Visit(prefs);
            Assert.True(Button(again, "2").purchased, $"owned at visit {visit + 2}");
            Assert.False(Buy(again, "2")!.Owner.ActiveSelf, "the buy control stays hidden");
            // Skin 1 was not bought; this catches a record that would mark its neighbours as owned
            // too.
            Assert.False(Button(again, "1").purchased);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_balance_equal_to_the_price_buys_and_one_below_writes_nothing(int over, bool buys)
    {
        // The price is read from a throwaway visit, so the test follows the scene's data. The
        // balance becomes price - 1 for over = 0 and exactly the price for over = 1.
        var probe = Visit(Prefs(0));
        int price = Buy(probe, "3")!.price;
        var prefs = Prefs(price - 1 + over);
        var stage = Visit(prefs);
        Buy(stage, "3")!.BuyCostume();
        // Asks for the key itself, since a refused purchase must not even store a 0.
        Assert.Equal(buys, prefs.HasKey("3Stairs"));
        Assert.Equal(buys ? 0 : price - 1, prefs.GetInt("Money"));
        Assert.Equal(buys, Button(stage, "3").purchased);
    }

    [Fact]
    public void An_owned_skin_is_never_charged_twice()
    {
        var prefs = Prefs(5000, ("1Stairs", 1));
        var stage = Visit(prefs);
        var buy = Buy(stage, "1")!;
        // The control of an owned skin is hidden, so it is switched on by hand; the refusal then
        // cannot come from an inactive object.
        buy.Owner.SetActive(true);
        buy.BuyCostume();
        Assert.Equal(5000, prefs.GetInt("Money"));
    }

    [Fact]
    public void A_buy_control_under_another_parent_never_buys()
    {
        var prefs = Prefs(5000);
        // The parent "Free" has no StairsShopButton. With 5000 coins against a price of 10, money
        // cannot be the reason for the refusal, and "FreeStairs" is the key a purchase would have
        // written.
        var stage = TestKit.StageWithScene("""
        { "objects": [
          { "name": "Money", "components": [ { "type": "Money" } ] },
          { "name": "Free", "children": [ { "name": "Free", "components": [ { "type": "ShopBuy", "price": 10 } ] } ] }
        ] }
        """, prefs: prefs);
        stage.Frame(1f / 60f);
        stage.Scene.FindPath("Free/Free")!.Get<ShopBuy>()!.BuyCostume();
        Assert.False(prefs.HasKey("FreeStairs"));
        Assert.Equal(5000, prefs.GetInt("Money"));
    }

    [Fact]
    public void Claim_on_a_skin_not_owned_does_nothing_also_when_another_skin_is_chosen()
    {
        // Skin 1 starts both owned and chosen, so a wrong claim on skin 2 would show as a change
        // in the stored index and in the previews.
        var prefs = Prefs(0, ("1Stairs", 1), ("costumeIndex", 1));
        var stage = Visit(prefs);
        Assert.Equal(new[] { false, true, false, false }, Previews(stage));

        Button(stage, "2").Claim();
        Assert.Equal(1, prefs.GetInt("costumeIndex"));
        Assert.Equal(new[] { false, true, false, false }, Previews(stage));

        // Skin 0 can be claimed although the store has no "0Stairs" record: it needs no purchase.
        Button(stage, "0").Claim();
        Assert.Equal(0, prefs.GetInt("costumeIndex"));
        Assert.Equal(new[] { true, false, false, false }, Previews(stage));
        Assert.Equal(0, Button(stage, "0").costumeIndex);
    }

    [Fact]
    public void A_bought_skin_can_be_chosen_at_once()
    {
        var prefs = Prefs(5000);
        var stage = Visit(prefs);
        // No new visit and no frame lie between buying and claiming, so the card has to know of
        // the purchase as soon as BuyCostume returns.
        Buy(stage, "3")!.BuyCostume();
        Button(stage, "3").Claim();
        Assert.Equal(3, prefs.GetInt("costumeIndex"));
        Assert.Equal(new[] { false, false, false, true }, Previews(stage));
    }

    [Fact]
    public void The_shop_buttons_buy_choose_and_go_back_to_the_stored_level()
    {
        // 300 coins cover skin 1, which costs 250. The stored "scene" value 2 is the build index
        // that the back button must lead to.
        var prefs = Prefs(300, ("scene", 2));
        var stage = Visit(prefs);
        const string skin = "Canvas/Sections/StairsSection/1";
        // The control lies inside its card, and both take presses. This press must reach the inner
        // one and buy; the press on the card itself then chooses the skin.
        Assert.True(UiSystem.PressByName(stage.Scene, skin + "/1"), "the buy control takes the press");
        Assert.Equal(1, prefs.GetInt("1Stairs"));
        Assert.True(UiSystem.PressByName(stage.Scene, skin));
        Assert.Equal(1, prefs.GetInt("costumeIndex"));

        Assert.True(UiSystem.PressByName(stage.Scene, "BackButton"));
        // The scene is read only after a frame, which gives the requested change the chance to
        // take place.
        stage.Frame(1f / 60f);
        Assert.Equal(2, stage.Scene.BuildIndex);
    }

    [Fact]
    public void The_section_tabs_bring_a_section_to_the_first_place()
    {
        var stage = Visit(Prefs(0));
        var shop = stage.Scene.FindPath("Canvas")!.Get<Shop>()!;
        // The place is the sibling index. Opening the other section afterwards takes index 0 and
        // pushes the stairs section to 1.
        shop.StairsShop();
        Assert.Equal(0, shop.stairsShopButon!.SiblingIndex);
        shop.CapShop();
        Assert.Equal(0, shop.capShopButon!.SiblingIndex);
        Assert.Equal(1, shop.stairsShopButon.SiblingIndex);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "Cap")]
    [InlineData(2, "Crown")]
    [InlineData(3, "TopHat")]
    [InlineData(7, null)]
    public void A_level_shows_only_the_chosen_skins_costume_part(int chosen, string? part)
    {
        // Skins 1 to 3 each have a part. Skin 0 has none, and 7, which matches no part, must leave
        // the costume bare instead of failing.
        var prefs = Prefs(0, ("costumeIndex", chosen));
        var stage = TestKit.StageWithScene("""
        { "objects": [ { "name": "Player", "children": [ { "template": "ShopCostumeParts" } ] } ] }
        """, prefs: prefs);
        stage.Frame(1f / 60f);
        var costume = stage.Scene.FindPath("Player/Costume")!;
        // Collects every active child, so a second part left on would fail the comparison as well
        // as a wrong one.
        var shown = costume.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
        Assert.Equal(part is null ? Array.Empty<string>() : new[] { part }, shown);
    }
}

/// <summary>Money that answers, reached as a player reaches it: presses on the shop's cards and buttons, and on the
/// upgrade buttons of a level's game panel.</summary>
[Collection("Statics")]
public sealed class ShellMoneyFeedbackTests
{
    private static Stage Shop(Preferences prefs)
    {
        var stage = TestKit.NewStage(prefs);
        stage.LoadSceneNow(stage.Content!.ResolveScene("Shop"));
        stage.Frame(1f / 60f);
        return stage;
    }

    /// <summary>
    /// Fails with the path as message if nothing takes the press, then runs one frame so that the
    /// reaction can be read. A dimmed button still has to take the press.
    /// </summary>
    private static void Press(Stage stage, string path)
    {
        Assert.True(UiSystem.PressByName(stage.Scene, path), path);
        stage.Frame(1f / 60f);
    }

    private static string Status(Stage s, string card) => s.Scene.FindPath($"Canvas/Sections/StairsSection/{card}/Status")!.Get<UiText>()!.text;

    /// <summary>
    /// Looks for the pair of this object and the Shake kind among the scene's current motions, so
    /// another kind of motion on the object, or a shake elsewhere, does not count.
    /// </summary>
    private static bool Shaking(Stage s, string path) =>
        Enumerable.Range(0, s.Scene.Motion.Count).Select(s.Scene.Motion.At).Contains((s.Scene.FindPath(path)!, PunchKind.Shake));

    [Fact]
    public void Cards_say_equipped_or_owned_and_a_skin_out_of_reach_is_greyed_and_says_no()
    {
        var prefs = new Preferences();
        // 300 lies between the prices of skin 1 (250) and skin 2 (500), so one visit shows both an
        // affordable and a dimmed control.
        prefs.SetInt("Money", 300);
        var stage = Shop(prefs);
        const string Cards = "Canvas/Sections/StairsSection";
        // A card that is not owned shows a single space, not an empty text; skin 0 is equipped
        // from the start.
        Assert.Equal((StairsShopButton.EquippedText, " ", " "), (Status(stage, "0"), Status(stage, "1"), Status(stage, "2")));
        var crown = stage.Scene.FindPath($"{Cards}/2/2")!;
        Assert.True(crown.Get<UiButton>()!.dimmed, "500 coins are out of reach with 300");
        Assert.False(stage.Scene.FindPath($"{Cards}/1/1")!.Get<UiButton>()!.dimmed, "250 coins are not");

        // The refused press must leave the money, the record and the "BUY 500" label alone, and
        // answer with a shake and the "deny" sound instead.
        Press(stage, $"{Cards}/2/2");
        Assert.Equal(300, prefs.GetInt("Money"));
        Assert.Equal(0, prefs.GetInt("2Stairs"));
        Assert.Equal("BUY 500", crown.Get<UiText>()!.text);
        Assert.True(Shaking(stage, $"{Cards}/2/2"));
        Assert.Contains("deny", stage.Audio.Played);

        Press(stage, $"{Cards}/1/1");
        stage.Frame(1f / 60f);
        // 300 - 250 = 50. Buying makes the card owned but does not equip it: skin 0 stays equipped
        // until the card itself is pressed.
        Assert.Equal(50, prefs.GetInt("Money"));
        Assert.Equal((StairsShopButton.EquippedText, StairsShopButton.OwnedText), (Status(stage, "0"), Status(stage, "1")));
        Press(stage, $"{Cards}/1");
        stage.Frame(1f / 60f);
        Assert.Equal((StairsShopButton.OwnedText, StairsShopButton.EquippedText), (Status(stage, "0"), Status(stage, "1")));
        Assert.True(stage.Scene.FindPath($"{Cards}/2/2")!.Get<UiButton>()!.dimmed);
    }

    [Fact]
    public void The_upgrade_buttons_grey_out_of_reach_keep_their_price_show_their_level_and_shake_on_a_press()
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", 0);
        prefs.SetInt("Money", 150);
        // The stored level counts from 0 and the label from 1, so 2 reads "LV 3/6" and selects the
        // third price, 350. Capacity has no record and therefore starts at "LV 1/6" with the price
        // 100.
        prefs.SetInt(Upgrades.SpeedKey, 2);
        var stage = TestKit.PlayingLevel(0, prefs);
        stage.Run(1.0);
        const string Speed = "Canvas/GamePanel/SpeedUpgrade", Cap = "Canvas/GamePanel/CapacityUpgrade";
        string Text(string path) => stage.Scene.FindPath(path)!.Get<UiText>()!.text;
        bool Dimmed(string path) => stage.Scene.FindPath(path)!.Get<UiButton>()!.dimmed;
        Assert.Equal(("350", "LV 3/6", "100", "LV 1/6"), (Text(Speed + "/Price"), Text(Speed + "/Level"), Text(Cap + "/Price"), Text(Cap + "/Level")));
        // The balance of 150 falls between the two prices, 350 and 100, so only the speed button
        // is dimmed.
        Assert.True(Dimmed(Speed));
        Assert.False(Dimmed(Cap));

        Press(stage, Speed);
        Assert.Equal(150, prefs.GetInt("Money"));
        Assert.Equal("350", Text(Speed + "/Price"));
        Assert.True(Shaking(stage, Speed));
        Assert.Contains("deny", stage.Audio.Played);

        Press(stage, Cap);
        stage.Frame(1f / 60f);
        // 150 - 100 = 50, which no longer covers the next capacity price of 200, so the purchase
        // dims its own button.
        Assert.Equal(50, prefs.GetInt("Money"));
        Assert.Equal(("200", "LV 2/6"), (Text(Cap + "/Price"), Text(Cap + "/Level")));
        Assert.True(Dimmed(Cap), "the next capacity level is out of reach now");

        // The change line under the wallet fades from the picture a couple of seconds on; its text stays.
        var change = stage.Scene.FindPath("Canvas/Money/PaymentMoneyText")!.Get<UiText>()!;
        Assert.Equal("-100", change.text);
        // The alpha is worked out for a moment on the unscaled clock, so the same clock must be
        // passed before and after the wait.
        Assert.Equal(1f, change.DrawnAlpha(stage.Time.UnscaledNow));
        stage.Run(3.5);
        Assert.Equal(0f, change.DrawnAlpha(stage.Time.UnscaledNow));
        Assert.Equal("-100", change.text);
    }

    [Fact]
    public void The_shops_extras_sell_the_same_upgrades_as_the_levels()
    {
        // The level's component is kept across the second load so that its tables can be compared,
        // entry by entry, with those of the shop.
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(0);
        var inLevel = stage.Scene.FindPath("Canvas")!.Get<Upgrades>()!;
        stage.LoadSceneNow(stage.Content!.ResolveScene("Shop"));
        var inShop = stage.Scene.FindPath("Canvas/Sections/CapSection")!.Get<Upgrades>()!;
        Assert.Equal(inLevel.playerSpeedUpgradeCost, inShop.playerSpeedUpgradeCost);
        Assert.Equal(inLevel.playerSpeedUpgradeValue, inShop.playerSpeedUpgradeValue);
        Assert.Equal(inLevel.playerCapacityUpgradeCost, inShop.playerCapacityUpgradeCost);
        Assert.Equal(inLevel.playerCapacityUpgradeValue, inShop.playerCapacityUpgradeValue);
    }
}
