/*
 * Gives numeric fields of the game's behaviours a lowest and a highest value, with one
 * ComponentTypes.Limit call for each field. GameSetup.RegisterTypes calls Register under a lock,
 * after it has registered the assembly's component types, and not again once that has succeeded.
 * Fields are named by strings the compiler does not check, so renaming a field means changing its
 * name here too.
 */
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Game;

/// <summary>
/// The ranges of the behaviours' numeric fields. Left open on purpose, because the game defines what they do:
/// the camera's limits in either order and its easing factor outside 0..1, zero radii, counts and capacities.
/// A count of thousands would only stall the level.
/// </summary>
internal static class FieldLimits
{
    /// <summary>
    /// Ten minutes. It also bounds fields with speed in their names, such as productionSpeed and
    /// ReleaseSpeed, because those hold durations: a larger value makes the machine slower.
    /// </summary>
    private const double Seconds = 600;
    private const double Speed = 1000;
    /// <summary>
    /// One billion fits an int, and so does the sum of two such amounts; saved money has its own
    /// range, up to int.MaxValue, in GameSetup.StoredRanges.
    /// </summary>
    private const double Cash = 1_000_000_000;

    public static void Register()
    {
        ComponentTypes.Limit<Stairs>("stairsCount", 0, 500);
        ComponentTypes.Limit<Stairs>("placedStairsCount", 0, 500);
        ComponentTypes.Limit<Stairs>("steep", 0, Seconds);
        ComponentTypes.Limit<AiStairs>("stairsCount", 0, 500);
        ComponentTypes.Limit<AiStairs>("placedStairsCount", 0, 500);
        ComponentTypes.Limit<AiStairs>("steep", 0, Seconds);
        ComponentTypes.Limit<Collect>("prize", 0, Cash);
        ComponentTypes.Limit<Collect>("stairPrize", 0, Cash);
        ComponentTypes.Limit<Collect>("steep", 0, Seconds);
        ComponentTypes.Limit<Collect>("releasespeed", 0, Seconds);
        ComponentTypes.Limit<StairsController>("_playerSpeed", 0, Speed);
        ComponentTypes.Limit<CameraFollow>("_rayDist", 0, 10_000);
        ComponentTypes.Limit<HC_ArcadeIdle_PlayerController>("_playerSpeed", 0, Speed);
        ComponentTypes.Limit<HC_ArcadeIdle_PlayerController>("_turnSpeed", 0, Speed);
        ComponentTypes.Limit<AiCollect>("steep", 0, Seconds);
        ComponentTypes.Limit<AiCollect>("releasespeed", 0, Seconds);
        ComponentTypes.Limit<AiCollect>("prize", 0, Cash);
        // A squared distance, so the top value of 10,000 means a reach of 100 m.
        ComponentTypes.Limit<AiCollectable>("distance", 0, 10_000);
        ComponentTypes.Limit<Production>("productionSpeed", 0, Seconds);
        ComponentTypes.Limit<Production>("ReleaseSpeed", 0, Seconds);
        ComponentTypes.Limit<AiProduction>("productionSpeed", 0, Seconds);
        ComponentTypes.Limit<AiProduction>("ReleaseSpeed", 0, Seconds);
        ComponentTypes.Limit<SpawnRadius>("numObjects", 0, 1000);
        ComponentTypes.Limit<SpawnRadius>("radius", 0, 1000);
        ComponentTypes.Limit<Money>("money", 0, Cash);
        ComponentTypes.Limit<ShopBuy>("price", 0, Cash);
        ComponentTypes.Limit<Upgrades>("playerSpeedUpgradeCost", 0, Cash);
        ComponentTypes.Limit<Upgrades>("playerSpeedUpgradeValue", 0, Speed);
        ComponentTypes.Limit<Upgrades>("playerCapacityUpgradeCost", 0, Cash);
        ComponentTypes.Limit<Upgrades>("playerCapacityUpgradeValue", 0, 1000);
        ComponentTypes.Limit<Upgrades>("playerSpeedUpgradeLevel", 0, 1000);
        ComponentTypes.Limit<Upgrades>("playerCapacityUpgradeLevel", 0, 1000);
    }
}
