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
}
