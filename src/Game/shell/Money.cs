using System.Globalization;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>The wallet: balance, its display and its payment popups, kept across runs under "Money".</summary>
public sealed class Money : Singleton<Money>
{
    public const string SaveKey = "Money";

    /// <summary>The balance in coins, read at set-up from the store ("Money"); leave at 0.</summary>
    public int money;
    /// <summary>The balance label.</summary>
    public UiText? moneyText;
    /// <summary>The label of the last change ("+20", "-250"); blank at set-up.</summary>
    public UiText? paymentMoneyText;
    /// <summary>The balance display's animator: states "PositiveMainMoneyAnim" and "NegativeMainMoneyAnim" play on a change.</summary>
    public Animator? MainMoneyAnim;
    /// <summary>The payment popup spawned on each change at the wallet's third child: a text and an animator (bools "Positive"/"Negative") on its root, and PaymentsObject.</summary>
    public Template? paymentObject;

    protected override void OnSetUp()
    {
        money = Scene.Preferences.GetInt(SaveKey);
        if (moneyText is not null)
        {
            moneyText.Text = Digits(money);
        }
        if (paymentMoneyText is not null)
        {
            paymentMoneyText.Text = " ";
        }
    }

    /// <summary>Adds a gain (a step laid, a level prize) and shows it.</summary>
    public void WinMoney(int paymentMoney) => Change(paymentMoney, gain: true);

    /// <summary>Takes a payment; callers test first that <see cref="money"/> covers it.</summary>
    public void Payment(int paymentMoney) => Change(paymentMoney, gain: false);

    private void Change(int amount, bool gain)
    {
        // Saturate: a wrapped balance would turn a fortune into a debt.
        long next = gain ? (long)money + amount : (long)money - amount;
        money = (int)Math.Clamp(next, int.MinValue, int.MaxValue);
        if (moneyText is not null)
        {
            moneyText.Text = Digits(money);
        }
        if (paymentMoneyText is not null)
        {
            paymentMoneyText.Text = (gain ? "+" : "-") + Digits(amount);
        }
        Scene.Preferences.SetInt(SaveKey, money);
        Feedback.Play(Scene, "coin", gain ? 0.8f : 0.6f);
        Feedback.Coin(Scene, Owner.FindChild("Coin"), gain);
        MainMoneyAnim?.Play(gain ? "PositiveMainMoneyAnim" : "NegativeMainMoneyAnim");
        SpawnPopup(amount, gain ? "Positive" : "Negative");
    }

    private void SpawnPopup(int amount, string flag)
    {
        if (paymentObject is null)
        {
            return;
        }
        // The third child marks the popups' place; read it before the popup joins the children.
        var anchor = Owner.ChildCount > 2 ? Owner.GetChild(2) : null;
        var popup = Scene.Spawn(paymentObject, Owner);
        if (anchor is not null)
        {
            popup.Position = anchor.Position;
        }
        var label = popup.Get<UiText>();
        if (label is not null)
        {
            label.Text = Digits(amount);
        }
        popup.Get<Animator>()?.SetBool(flag, true);
    }

    internal static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}
