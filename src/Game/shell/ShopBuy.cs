using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// The buy control inside a skin button ("1" to "3"), named like its parent: buys the skin with the
/// wallet's money. The payment goes through the wallet, so the balance shown and stored stays right.
/// </summary>
public sealed class ShopBuy : Behaviour
{
    /// <summary>The skin's price in coins, paid once: the skin is then owned for good.</summary>
    public int price = 100;
    /// <summary>The wallet's object, found at set-up by its name "Money".</summary>
    public SceneObject? MONEY;

    protected override void OnSetUp() => MONEY = Scene.Find("Money");

    // Greyed, with its price, while the wallet cannot pay it; a press then says no.
    protected override void OnFrame()
    {
        if (Get<UiButton>() is { } button)
        {
            button.dimmed = MONEY?.Get<Money>() is not { } wallet || wallet.money < price;
        }
    }

    public void BuyCostume()
    {
        var wallet = MONEY?.Get<Money>();
        if (wallet is null || wallet.money < price)
        {
            Feedback.Refused(Scene, Owner);
            return;
        }
        var parent = Owner.Parent;
        if (parent is null || parent.Name is not ("1" or "2" or "3"))
        {
            return;
        }
        string key = StairsShopButton.PurchaseKey(Name);
        if (Scene.Preferences.GetInt(key) == 1)
        {
            // Owned already: never charge twice for one skin.
            Owner.SetActive(false);
            return;
        }
        Scene.Preferences.SetInt(key, 1);
        wallet.Payment(price);
        parent.Get<StairsShopButton>()?.ReadState();
        Owner.SetActive(false);
    }

    public override string? CheckData() => price >= 0 ? null : $"price must not be negative, found {price}";
}
