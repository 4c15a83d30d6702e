using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// Sells walking-speed and carrying-capacity upgrades. The stored levels are applied at every level's
/// set-up. The value in force at level L is entry L of the value table below the top level and entry L - 1
/// at the top (L = the number of prices), at set-up and right after a purchase alike, so a purchase takes
/// effect at once and the next level's set-up agrees with it.
/// </summary>
public sealed class Upgrades : Behaviour
{
    public const string SpeedKey = "PlayerUpgradeSave";
    public const string CapacityKey = "PlayerUpgradeSaveCap";
    public const string MaxLevelText = "Max Level";

    /// <summary>The player's character, carrying the ground controller (the object named "Player" when unset).</summary>
    public SceneObject? Player;
    /// <summary>Coins each walking-speed upgrade costs, in order; their count is the number of upgrades.</summary>
    public int[] playerSpeedUpgradeCost = Array.Empty<int>();
    /// <summary>Walking speed in metres per second in force at each upgrade level (also the turning rate); at least one entry per price.</summary>
    public float[] playerSpeedUpgradeValue = Array.Empty<float>();
    /// <summary>Coins each carrying-capacity upgrade costs, in order; their count is the number of upgrades.</summary>
    public int[] playerCapacityUpgradeCost = Array.Empty<int>();
    /// <summary>Items the player can carry at each upgrade level; at least one entry per price.</summary>
    public int[] playerCapacityUpgradeValue = Array.Empty<int>();
    /// <summary>Speed upgrades bought, read from the store ("PlayerUpgradeSave") at set-up; leave at 0.</summary>
    public int playerSpeedUpgradeLevel;
    /// <summary>Capacity upgrades bought, read from the store ("PlayerUpgradeSaveCap") at set-up; leave at 0.</summary>
    public int playerCapacityUpgradeLevel;
    /// <summary>The wallet, found at set-up (leave unset).</summary>
    public Money? mon;
    /// <summary>The label showing the next speed upgrade's price, or "Max Level".</summary>
    public UiText? playerSpeedUpgradeText;
    /// <summary>The label showing the next capacity upgrade's price, or "Max Level".</summary>
    public UiText? playerCapacityUpgradeText;
    /// <summary>The speed button's level label ("LV 2/6"), beside its price.</summary>
    public UiText? playerSpeedLevelText;
    /// <summary>The capacity button's level label ("LV 2/6"), beside its price.</summary>
    public UiText? playerCapacityLevelText;

    private HC_ArcadeIdle_PlayerController? _controller;

    protected override void OnSetUp()
    {
        mon = Money.Instance;
        Player ??= Scene.Find("Player");
        _controller = Player?.Get<HC_ArcadeIdle_PlayerController>();

        // Levels stored beyond a since-shortened table count as the maximum.
        playerSpeedUpgradeLevel = StoredLevel(SpeedKey, playerSpeedUpgradeCost.Length);
        ShowPrice(playerSpeedUpgradeText, playerSpeedUpgradeCost, playerSpeedUpgradeLevel);
        ApplySpeed();

        playerCapacityUpgradeLevel = StoredLevel(CapacityKey, playerCapacityUpgradeCost.Length);
        ShowPrice(playerCapacityUpgradeText, playerCapacityUpgradeCost, playerCapacityUpgradeLevel);
        ApplyCapacity();
        ShowState();
    }

    // The wallet changes at any time (a step laid, a prize): the buttons show each frame what it can buy.
    protected override void OnFrame() => ShowState();

    private void ShowState()
    {
        ShowButton(playerSpeedUpgradeText, playerSpeedLevelText, playerSpeedUpgradeCost, playerSpeedUpgradeLevel);
        ShowButton(playerCapacityUpgradeText, playerCapacityLevelText, playerCapacityUpgradeCost, playerCapacityUpgradeLevel);
    }

    /// <summary>Greys a button whose next level the wallet cannot pay (it keeps its price) and writes its level.</summary>
    private void ShowButton(UiText? price, UiText? levelLabel, int[] costs, int level)
    {
        if (price?.Owner.Parent?.Get<UiButton>() is { } button)
        {
            button.dimmed = level < costs.Length && (mon is null || mon.money < costs[level]);
        }
        if (levelLabel is not null)
        {
            string text = LevelText(level, costs.Length);
            if (levelLabel.text != text)
            {
                levelLabel.Text = text;
            }
        }
    }

    internal static string LevelText(int level, int prices) => $"LV {level + 1}/{prices + 1}";

    /// <summary>A press on an upgrade the wallet cannot pay: the button shakes and says no.</summary>
    private void Refuse(UiText? price, int[] costs, int level)
    {
        if (level < costs.Length && price?.Owner.Parent is { } button)
        {
            Feedback.Refused(Scene, button);
        }
    }

    public void playerSpeedUpgrade()
    {
        if (!TryPay(playerSpeedUpgradeCost, playerSpeedUpgradeLevel))
        {
            Refuse(playerSpeedUpgradeText, playerSpeedUpgradeCost, playerSpeedUpgradeLevel);
            return;
        }
        playerSpeedUpgradeLevel++;
        ApplySpeed();
        ShowPrice(playerSpeedUpgradeText, playerSpeedUpgradeCost, playerSpeedUpgradeLevel);
        Scene.Preferences.SetInt(SpeedKey, playerSpeedUpgradeLevel);
    }

    public void playerCapacityUpgrade()
    {
        if (!TryPay(playerCapacityUpgradeCost, playerCapacityUpgradeLevel))
        {
            Refuse(playerCapacityUpgradeText, playerCapacityUpgradeCost, playerCapacityUpgradeLevel);
            return;
        }
        playerCapacityUpgradeLevel++;
        ApplyCapacity();
        ShowPrice(playerCapacityUpgradeText, playerCapacityUpgradeCost, playerCapacityUpgradeLevel);
        Scene.Preferences.SetInt(CapacityKey, playerCapacityUpgradeLevel);
    }

    private bool TryPay(int[] costs, int level)
    {
        if (level >= costs.Length || mon is null || mon.money < costs[level])
        {
            return false;
        }
        mon.Payment(costs[level]);
        return true;
    }

    private int StoredLevel(string key, int max) => Math.Clamp(Scene.Preferences.GetInt(key), 0, max);

    private static void ShowPrice(UiText? label, int[] costs, int level)
    {
        if (label is not null)
        {
            label.Text = level < costs.Length ? Money.Digits(costs[level]) : MaxLevelText;
        }
    }

    private void ApplySpeed()
    {
        int i = ValueIndex(playerSpeedUpgradeLevel, playerSpeedUpgradeCost, playerSpeedUpgradeValue.Length);
        if (_controller is null || i < 0)
        {
            return;
        }
        float speed = playerSpeedUpgradeValue[i];
        _controller._playerSpeed = speed;
        _controller._turnSpeed = speed;
    }

    private void ApplyCapacity()
    {
        int i = ValueIndex(playerCapacityUpgradeLevel, playerCapacityUpgradeCost, playerCapacityUpgradeValue.Length);
        if (i >= 0)
        {
            Collect.collectCapacity = playerCapacityUpgradeValue[i];
        }
    }

    /// <summary>The value entry in force at <paramref name="level"/>: entry L below the top level, entry L - 1 at
    /// it (the last entry when the tables are as long), or -1 when no entry applies (empty tables).</summary>
    private static int ValueIndex(int level, int[] costs, int values)
    {
        int i = level < costs.Length ? level : costs.Length - 1;
        return Math.Min(i, values - 1);
    }

    public override string? CheckData()
    {
        if (playerSpeedUpgradeValue.Length < playerSpeedUpgradeCost.Length)
        {
            return "playerSpeedUpgradeValue needs at least as many entries as playerSpeedUpgradeCost";
        }
        if (playerCapacityUpgradeValue.Length < playerCapacityUpgradeCost.Length)
        {
            return "playerCapacityUpgradeValue needs at least as many entries as playerCapacityUpgradeCost";
        }
        if (playerSpeedUpgradeCost.Any(c => c < 0) || playerCapacityUpgradeCost.Any(c => c < 0))
        {
            return "upgrade prices must not be negative";
        }
        if (playerSpeedUpgradeValue.Any(v => !float.IsFinite(v) || v < 0) || playerCapacityUpgradeValue.Any(v => v < 0))
        {
            return "upgrade values must be finite and not negative";
        }
        return null;
    }
}
