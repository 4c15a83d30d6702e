using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>The wallet: balance, its display and its payment popups, kept across runs.</summary>
public sealed class Money : Singleton<Money>
{
    public int money;
    public UiText? moneyText;
    public UiText? paymentMoneyText;

    public void WinMoney(int paymentMoney) { }

    public void Payment(int paymentMoney) { }
}
