namespace OrvaneToolkit.Tamberlin;

/// <summary>Names of stored values. From CurrentLevelIndex on: 32-bit integers, default 0, bucket "default".</summary>
public enum StorageIds
{
    None = 0,
    Settings_ = 1,
    Timer_ = 2,
    CurrentLevelIndex = 3,
    Cash = 4,
    SlingUpgradeLevel = 5,
    SlingUpgradePriceLevel = 6,
    BoostFuelUpgradeLevel = 7,
    BoostFuelUpgradePriceLevel = 8,
    BoostPowerUpgradeLevel = 9,
    BoostPowerUpgradePriceLevel = 10,
    SlingUpgradePrice = 11,
    BoostFuelUpgradePrice = 12,
    BoostPowerUpgradePrice = 13,
    /// <summary>A town's best results, sub-identifier "Stars", "Shots" or "Coins" followed by the town's key; bucket "TownRecord".</summary>
    TownRecord_ = 14,
    /// <summary>The furthest town the player has reached (the next town to win); read as at least CurrentLevelIndex.</summary>
    ReachedLevelIndex = 15,
    /// <summary>1 while the last cleared town's free upgrade is still to claim.</summary>
    FreeUpgradeReady = 16,
}
