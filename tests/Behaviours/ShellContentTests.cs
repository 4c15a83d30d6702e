using SawdustSummit.Game;
using SawdustSummit.Runtime;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The shell's templates and the shop scene load, and the overlay is wired the way the levels rely on.</summary>
[Collection("Statics")]
public sealed class ShellContentTests
{
    public static TheoryData<string> Templates => new()
    {
        "Overlay", "PanelMenu", "PanelGame", "PanelPause", "PanelWin", "PanelLose", "PanelFail",
        "UiWallet", "PaymentPopup", "ShopFigure", "ShopCap", "ShopCrown", "ShopTopHat", "ShopCostumeParts",
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_shell_template_loads_and_spawns(string name)
    {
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
        Assert.Equal(0f, stage.Time.Scale);
        var wallet = scene.Find("Money")!.Get<Money>()!;
        Assert.Same(wallet, Money.Instance);
        Assert.True(wallet.Owner.ChildCount >= 3, "popups need the wallet's third child");
        Assert.Equal("StartButton", scene.FindPath("Canvas/MenuPanel/StartButton")!.Get<UiButton>()!.onClick.operation);
        Assert.Equal("Buttons", scene.FindPath("Canvas/WinPanel")!.GetChild(0).Name);
        Assert.Equal("100", scene.FindPath("Canvas/GamePanel/SpeedUpgrade/Price")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void A_level_can_bind_the_win_buttons_to_its_player()
    {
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
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(stage.Content!.ResolveScene("Shop"));
        stage.Frame(1f / 60f);
        var buttons = stage.Scene.FindAll<StairsShopButton>();
        Assert.Equal(new[] { "0", "1", "2", "3" }, buttons.Select(b => b.Name));
        Assert.True(buttons[0].purchased);
        var buys = stage.Scene.FindAll<ShopBuy>();
        Assert.Equal(new[] { "1", "2", "3" }, buys.Select(b => b.Name));
        Assert.All(buys, b => Assert.Equal(b.Name, b.Owner.Parent!.Name));
        Assert.All(buys, b => Assert.Same(b.Owner, b.Owner.Parent!.GetChild(b.Owner.Parent.ChildCount - 2)));
        Assert.Equal(1f, stage.Time.Scale);
    }
}
