/*
 * Exercises the wallet component on a small stage built from inline scene JSON, without a window.
 * A test seeds the stored balance, steps one frame, calls WinMoney or Payment, then reads the
 * result back from the wallet's texts, the preferences and the popups among the owner's children.
 * Popup lifetimes are checked by moving the stage's clock with Frame and Run, so the outcome
 * doesn't depend on real time.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The wallet: balance, display, store and one popup per change.</summary>
public sealed class ShellWalletTests
{
    /// <summary>
    /// A null balance leaves the "Money" key out of the preferences, which is how a fresh install
    /// differs from a stored 0. The frame is stepped before the wallet is looked up and returned.
    /// </summary>
    private static (Stage Stage, Money Wallet) Wallet(int? stored)
    {
        var prefs = new Preferences();
        if (stored is int s)
        {
            prefs.SetInt("Money", s);
        }
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "UiWallet" } ] }""", prefs: prefs);
        stage.Frame(1f / 60f);
        return (stage, stage.Scene.Find("Money")!.Get<Money>()!);
    }

    /// <summary>
    /// Returns a copy of the current matches, so a popup that is later removed from the owner can
    /// still be asked whether it is alive.
    /// </summary>
    private static List<SceneObject> Popups(Money w) => w.Owner.Children.Where(c => c.Has<PaymentsObject>()).ToList();

    [Fact]
    public void A_fresh_install_shows_zero_and_a_single_space()
    {
        var (_, w) = Wallet(null);
        Assert.Equal(0, w.money);
        Assert.Equal("0", w.moneyText!.Text);
        Assert.Equal(" ", w.paymentMoneyText!.Text);
    }

    /// <summary>
    /// The rows work out as 100 + 25 = 125 and 125 - 40 = 85. The amount goes in positive in both
    /// cases; the method called decides the sign.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 25, "125", "+25", 125, "Positive", "PositiveMainMoneyAnim")]
    [InlineData(false, 125, 40, "85", "-40", 85, "Negative", "NegativeMainMoneyAnim")]
    public void A_change_shows_the_balance_and_the_signed_amount_stores_it_and_spawns_one_popup(
        bool gain, int start, int amount, string shown, string signed, int stored, string flag, string state)
    {
        var (stage, w) = Wallet(start);
        var anchor = w.Owner.GetChild(2);
        if (gain)
        {
            w.WinMoney(amount);
        }
        else
        {
            w.Payment(amount);
        }

        Assert.Equal(shown, w.moneyText!.Text);
        Assert.Equal(signed, w.paymentMoneyText!.Text);
        Assert.Equal(stored, stage.Preferences.GetInt("Money"));
        Assert.Equal(state, w.MainMoneyAnim!.CurrentState);
        var popup = Assert.Single(Popups(w));
        // The popup joins as the last child, so child 2, the anchor that gives it its position,
        // keeps its index.
        Assert.Same(popup, w.Owner.Children[^1]);
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.Get<UiText>()!.Text);
        var anim = popup.Get<Animator>()!;
        Assert.True(anim.GetBool(flag));
        Assert.False(anim.GetBool(gain ? "Negative" : "Positive"));
        Assert.Equal(anchor.Position, popup.Position);
        Assert.Same(anchor, w.Owner.GetChild(2));
    }

    [Fact]
    public void Quick_changes_spawn_one_popup_each_and_each_removes_only_itself()
    {
        var (stage, w) = Wallet(500);
        w.WinMoney(10);
        w.Payment(20);
        w.WinMoney(30);
        var popups = Popups(w);
        Assert.Equal(3, popups.Count);
        Assert.All(popups, p => Assert.Equal(w.Owner.GetChild(2).Position, p.Position));

        // The middle popup is deleted by hand and is gone after one frame. The balance is
        // untouched by that: 500 + 10 - 20 + 30 = 520.
        popups[1].Get<PaymentsObject>()!.DeleteObject();
        stage.Frame(1f / 60f);
        Assert.Equal(new[] { true, false, true }, popups.Select(p => p.IsAlive));
        Assert.Equal(520, w.money);

        // The others end with their own animation, also while the game is frozen.
        stage.Time.Scale = 0;
        stage.Run(1.2);
        Assert.All(popups, p => Assert.False(p.IsAlive));
    }

    [Fact]
    public void Each_popup_lives_as_long_as_its_own_animation()
    {
        var (stage, w) = Wallet(0);
        w.WinMoney(5);
        stage.Run(0.5);
        w.WinMoney(5);
        var popups = Popups(w);
        // After this run the first popup is 1.1 s old and the second 0.6 s, so only the first has
        // ended. Another 0.5 s brings the second to 1.1 s.
        stage.Run(0.6);
        Assert.Equal(new[] { false, true }, popups.Select(p => p.IsAlive));
        stage.Run(0.5);
        Assert.False(popups[1].IsAlive);
    }

    [Fact]
    public void The_balance_saturates_instead_of_wrapping()
    {
        // Only 5 below the int limit, so plain addition of 100 would wrap to a negative balance.
        var (stage, w) = Wallet(int.MaxValue - 5);
        w.WinMoney(100);
        Assert.Equal(int.MaxValue, w.money);
        Assert.Equal(int.MaxValue, stage.Preferences.GetInt("Money"));
    }

    [Fact]
    public void A_wallet_without_display_or_popup_still_keeps_the_balance()
    {
        var prefs = new Preferences();
        prefs.SetInt("Money", 7);
        // The object has the Money component alone, with no texts, animator or anchor child, so
        // WinMoney must manage without them and still store 7 + 3 = 10.
        var stage = TestKit.StageWithScene("""{ "objects": [ { "name": "Money", "components": [ { "type": "Money" } ] } ] }""", prefs: prefs);
        stage.Frame(1f / 60f);
        var w = stage.Scene.Find("Money")!.Get<Money>()!;
        w.WinMoney(3);
        Assert.Equal(10, prefs.GetInt("Money"));
    }
}
