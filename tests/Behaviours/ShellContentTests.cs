/*
 * Checks that the shell's content loads and that its object paths, child order and button bindings
 * match what the game code looks up. Most tests put the Overlay template in an otherwise small
 * scene, run a frame and inspect the tree under Canvas; the shop test loads the real scene through
 * the content's scene lookup. Buttons are pressed by name through UiSystem, so a press takes the
 * same binding that the template declares. Time scale serves as the sign of state: 0 behind the
 * menu and in pause, 1 in play and in the shop.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The shell's templates and the shop scene load, and the overlay is wired the way the levels rely on.</summary>
[Collection("Statics")]
public sealed class ShellContentTests
{
    public static TheoryData<string> Templates => new()
    {
        "Overlay", "PanelMenu", "PanelGame", "PanelPause", "PanelWin", "PanelLose", "PanelFail",
        "UiWallet", "PaymentPopup", "ShopFigure", "ShopCap", "ShopCrown", "ShopTopHat", "ShopCostumeParts",
        "ShopBuyButton", "ShopCardText",
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_shell_template_loads_and_spawns(string name)
    {
        // An empty scene is enough here, as the test asks only that the template can be read and
        // spawned under a parent.
        var stage = TestKit.StageBuiltBy(_ => { });
        var made = stage.Scene.Spawn(stage.Content!.GetTemplate(name), stage.Scene.CreateObject("Holder"));
        Assert.True(made.IsAlive);
    }

    [Fact]
    public void The_overlay_wires_its_panels_wallet_and_buttons()
    {
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "Overlay" } ] }""");
        stage.Frame(1f / 60f);
        var scene = stage.Scene;
        var menu = scene.FindPath("Canvas")!.Get<Menu>()!;
        Assert.Same(scene.FindPath("Canvas/WinPanel"), menu.winPanel);
        Assert.NotNull(menu.pauseAnim);
        // The game stands still behind the menu until play is pressed.
        Assert.Equal(0f, stage.Time.Scale);
        var wallet = scene.Find("Money")!.Get<Money>()!;
        Assert.Same(wallet, Money.Instance);
        // Three children make GetChild(2) valid, and that is the child whose place a popup takes.
        Assert.True(wallet.Owner.ChildCount >= 3, "popups need the wallet's third child");
        Assert.Equal("StartButton", scene.FindPath("Canvas/MenuPanel/StartButton")!.Get<UiButton>()!.onClick.operation);
        // Pins the child order: the button group has to stay first under the win panel.
        Assert.Equal("Buttons", scene.FindPath("Canvas/WinPanel")!.GetChild(0).Name);
        Assert.Equal("100", scene.FindPath("Canvas/GamePanel/SpeedUpgrade/Price")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void The_overlay_buttons_play_pause_resume_and_buy_as_a_player_would_press_them()
    {
        var prefs = new Preferences();
        prefs.SetInt("Money", 150);
        // Static, so it may hold a value from an earlier test; zeroing it shows that the 10 below
        // was set by this stage.
        Collect.collectCapacity = 0;
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "Overlay" } ] }""", prefs: prefs);
        stage.Frame(1f / 60f);
        Assert.Equal(10, Collect.collectCapacity);

        Assert.True(UiSystem.PressByName(stage.Scene, "StartButton"));
        // The panels change over some time, so each press gets half a second before its result is
        // read.
        stage.Run(0.5);
        Assert.True(stage.Scene.FindPath("Canvas/GamePanel")!.ActiveSelf);

        Assert.True(UiSystem.PressByName(stage.Scene, "CapacityUpgrade"));
        // The purchase raises capacity from 10 to 12, takes 100 of the 150 coins and so leaves 50,
        // and the next price shown is 200.
        Assert.Equal(12, Collect.collectCapacity);
        Assert.Equal("200", stage.Scene.FindPath("Canvas/GamePanel/CapacityUpgrade/Price")!.Get<UiText>()!.Text);
        Assert.Equal(50, prefs.GetInt("Money"));

        Assert.True(UiSystem.PressByName(stage.Scene, "PauseButton"));
        stage.Run(0.5);
        Assert.Equal(0f, stage.Time.Scale);
        Assert.True(UiSystem.PressByName(stage.Scene, "ResumeButton"));
        // The stage still advances at time scale 0, otherwise the pause panel could not close
        // here.
        stage.Run(0.5);
        Assert.Equal(1f, stage.Time.Scale);
        Assert.False(stage.Scene.FindPath("Canvas/PausePanel")!.ActiveSelf);
    }

    [Fact]
    public void A_popup_appears_on_screen_where_the_wallets_third_child_is()
    {
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "Overlay" } ] }""");
        stage.Frame(1f / 60f);
        var wallet = stage.Scene.Find("Money")!.Get<Money>()!;
        wallet.WinMoney(5);
        // The layout is computed on demand for a 1280 by 720 screen, after WinMoney has made the
        // popup, so both rectangles come from one pass.
        var nodes = UiLayout.Compute(stage.Scene, new System.Numerics.Vector2(1280, 720));
        var point = nodes.Single(n => n.Object == wallet.Owner.GetChild(2)).Rect;
        var popup = nodes.Single(n => n.Object.Has<PaymentsObject>()).Rect;
        // The centres must agree to two decimals, whatever the sizes of the two rectangles.
        Assert.Equal(point.Center.X, popup.Center.X, 2);
        Assert.Equal(point.Center.Y, popup.Center.Y, 2);
    }

    [Fact]
    public void A_level_can_bind_the_win_buttons_to_its_player()
    {
        // Each key under "set" is a path below the template's root, then a colon and the component
        // type. The target is given by name and must resolve to the scene's own Player object, not
        // to something inside the template.
        var stage = TestKit.StageWithScene("""
        { "objects": [
          { "name": "Player", "components": [ { "type": "Collect" } ] },
          { "template": "Overlay", "set": {
              "WinPanel/Buttons/Prize:UiButton": { "onClick": { "target": "Player", "operation": "WinPanel" } },
              "WinPanel/Buttons/NoPrize:UiButton": { "onClick": { "target": "Player", "operation": "Next" } } } }
        ] }
        """);
        var prize = stage.Scene.FindPath("Canvas/WinPanel/Buttons/Prize")!.Get<UiButton>()!;
        Assert.Same(stage.Scene.FindPath("Player"), prize.onClick.target);
        Assert.Equal("WinPanel", prize.onClick.operation);
    }

    [Fact]
    public void The_shop_scene_loads_with_four_skin_buttons_and_three_buy_controls_hidden_with_ownership()
    {
        // No saved preferences are passed in, so only the first skin, "0", is expected to be owned
        // already.
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(stage.Content!.ResolveScene("Shop"));
        stage.Frame(1f / 60f);
        var buttons = stage.Scene.FindAll<StairsShopButton>();
        // Compares names in the order found, so a missing, extra or reordered button fails.
        Assert.Equal(new[] { "0", "1", "2", "3" }, buttons.Select(b => b.Name));
        Assert.True(buttons[0].purchased);
        var buys = stage.Scene.FindAll<ShopBuy>();
        Assert.Equal(new[] { "1", "2", "3" }, buys.Select(b => b.Name));
        // A buy control carries the same name as its parent object, which ties it to the skin it
        // sells.
        Assert.All(buys, b => Assert.Equal(b.Name, b.Owner.Parent!.Name));
        // ChildCount - 2 is the last child but one: with five children the control must be at
        // index 3. Adding a child after it would break this.
        Assert.All(buys, b => Assert.Same(b.Owner, b.Owner.Parent!.GetChild(b.Owner.Parent.ChildCount - 2)));
        Assert.Equal(1f, stage.Time.Scale);
    }
}
