using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The three upgrades (slingshot spring, boost fuel, boost power). Every counter lives in storage: a
/// level picks the value, a price level picks the price. A paid purchase raises both and takes the price
/// from the cash; a free one raises only the level, so the next paid one costs no more than before.
/// </summary>
public sealed class UpgradesManager : Component, AutoRegisterModule, AutoInitializableInterface
{
    public ScriptableFloatArray? slingshotUpgradeCosts;
    public ScriptableFloatArray? slingshotUpgradeValues;
    public ScriptableFloatArray? boostPowerUpgradeCosts;
    public ScriptableFloatArray? boostPowerUpgradeValues;
    public ScriptableFloatArray? boostFuelUpgradeCosts;
    public ScriptableFloatArray? boostFuelUpgradeValues;
    /// <summary>A free upgrade only while one is due (<see cref="StorageIds.FreeUpgradeReady"/>: a cleared town
    /// brings one); claiming it uses it up. Off, every free claim is granted.</summary>
    public bool oneFreePerTown;
    /// <summary>No purchase, paid or free, once the value table has nothing better (off: the level still counts up).</summary>
    public bool refuseWhenMaxed;

    readonly EventSubscriptions _subscriptions = new();

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    public void Initialize()
    {
        UpdatePrices();
        var events = Modules.EventsSystem;
        if (events == null)
        {
            Log.Error("UpgradesManager: no event bus; upgrade purchases will not be heard.");
            return;
        }
        _subscriptions.Add(events, EventsIds.UpgradeSlingshot, () => Upgrade(StorageIds.SlingUpgradeLevel, StorageIds.SlingUpgradePriceLevel, slingshotUpgradeCosts, true));
        _subscriptions.Add(events, EventsIds.UpgradeFuel, () => Upgrade(StorageIds.BoostFuelUpgradeLevel, StorageIds.BoostFuelUpgradePriceLevel, boostFuelUpgradeCosts, true));
        _subscriptions.Add(events, EventsIds.UpgradePower, () => Upgrade(StorageIds.BoostPowerUpgradeLevel, StorageIds.BoostPowerUpgradePriceLevel, boostPowerUpgradeCosts, true));
        _subscriptions.Add(events, EventsIds.UpgradeSlingshotFree, () => Upgrade(StorageIds.SlingUpgradeLevel, StorageIds.SlingUpgradePriceLevel, slingshotUpgradeCosts, false));
        _subscriptions.Add(events, EventsIds.UpgradeFuelFree, () => Upgrade(StorageIds.BoostFuelUpgradeLevel, StorageIds.BoostFuelUpgradePriceLevel, boostFuelUpgradeCosts, false));
        _subscriptions.Add(events, EventsIds.UpgradePowerFree, () => Upgrade(StorageIds.BoostPowerUpgradeLevel, StorageIds.BoostPowerUpgradePriceLevel, boostPowerUpgradeCosts, false));
    }

    /// <summary>The table entry at the upgrade's stored counter; 0 for a selector outside the six.</summary>
    public float GetValue(Upgrades upgrade)
    {
        if (!TryTable(upgrade, out var table, out var counter)) return 0f;
        return Entry(table, Stored(counter));
    }

    /// <summary>The upgrade's value table has nothing better past its stored level: another purchase would give nothing.</summary>
    public bool IsMaxed(Upgrades value)
    {
        if (!TryTable(value, out var table, out var counter) || table == null || table.values.Length == 0) return false;
        return Stored(counter) >= table.values.Length - 1;
    }

    /// <summary>The table entry at <paramref name="level"/>, clamped to the table.</summary>
    public float GetValue(Upgrades upgrade, int level) => TryTable(upgrade, out var table, out _) ? Entry(table, level) : 0f;

    /// <summary>One purchase. Nothing checks the cash: offering a paid upgrade only when it is affordable is the screen's job.</summary>
    public void Upgrade(StorageIds upgradeLevelId, StorageIds upgradePriceLevel, ScriptableFloatArray? costs, bool paid)
    {
        var storage = Modules.Storage;
        if (storage == null)
        {
            Log.Error("UpgradesManager: no storage; the upgrade " + upgradeLevelId + " was not bought.");
            return;
        }
        var valueOf = ValueTableOf(upgradeLevelId);
        if (refuseWhenMaxed && valueOf is { } v && IsMaxed(v))
        {
            Log.Info("UpgradesManager: " + upgradeLevelId + " is at its best already; nothing bought.");
            return;
        }
        if (!paid && oneFreePerTown)
        {
            if (storage.GetValue(StorageIds.FreeUpgradeReady, 0) != 1)
            {
                Log.Info("UpgradesManager: no free upgrade is due; " + upgradeLevelId + " stays as it is until the next cleared town.");
                return;
            }
            storage.SetValue(StorageIds.FreeUpgradeReady, 0);
        }
        var priceLevel = storage.GetValue(upgradePriceLevel, 0);
        // Past the end of the price table the last price holds, as the value tables keep their last value.
        var price = Entry(costs, priceLevel);
        var cost = 0;
        if (paid)
        {
            storage.SetValue(upgradePriceLevel, int.CreateSaturating(priceLevel + 1L));
            cost = (int)price;
        }
        storage.SetValue(upgradeLevelId, int.CreateSaturating(storage.GetValue(upgradeLevelId, 0) + 1L));
        // Counters saturate rather than wrap round.
        storage.SetValue(StorageIds.Cash, int.CreateSaturating((long)storage.GetValue(StorageIds.Cash, 0) - cost));
        Modules.EventsSystem?.InvokeEvent(EventsIds.Upgraded);
        UpdatePrices();
    }

    /// <summary>Stores the current price of each upgrade in whole coins, for the labels and buttons.</summary>
    public void UpdatePrices()
    {
        var storage = Modules.Storage;
        if (storage == null) return;
        storage.SetValue(StorageIds.SlingUpgradePrice, (int)Entry(slingshotUpgradeCosts, storage.GetValue(StorageIds.SlingUpgradePriceLevel, 0)));
        storage.SetValue(StorageIds.BoostFuelUpgradePrice, (int)Entry(boostFuelUpgradeCosts, storage.GetValue(StorageIds.BoostFuelUpgradePriceLevel, 0)));
        storage.SetValue(StorageIds.BoostPowerUpgradePrice, (int)Entry(boostPowerUpgradeCosts, storage.GetValue(StorageIds.BoostPowerUpgradePriceLevel, 0)));
    }

    static Upgrades? ValueTableOf(StorageIds levelId) => levelId switch
    {
        StorageIds.SlingUpgradeLevel => Upgrades.SlingshotValue,
        StorageIds.BoostFuelUpgradeLevel => Upgrades.BoostFuelValue,
        StorageIds.BoostPowerUpgradeLevel => Upgrades.BoostPowerValue,
        _ => null,
    };

    bool TryTable(Upgrades upgrade, out ScriptableFloatArray? table, out StorageIds counter)
    {
        (table, counter) = upgrade switch
        {
            Upgrades.SlingshotCost => (slingshotUpgradeCosts, StorageIds.SlingUpgradePriceLevel),
            Upgrades.SlingshotValue => (slingshotUpgradeValues, StorageIds.SlingUpgradeLevel),
            Upgrades.BoostPowerCost => (boostPowerUpgradeCosts, StorageIds.BoostPowerUpgradePriceLevel),
            Upgrades.BoostPowerValue => (boostPowerUpgradeValues, StorageIds.BoostPowerUpgradeLevel),
            Upgrades.BoostFuelCost => (boostFuelUpgradeCosts, StorageIds.BoostFuelUpgradePriceLevel),
            Upgrades.BoostFuelValue => (boostFuelUpgradeValues, StorageIds.BoostFuelUpgradeLevel),
            _ => (null, StorageIds.None),
        };
        return counter != StorageIds.None;
    }

    static int Stored(StorageIds counter) => Modules.Storage?.GetValue(counter, 0) ?? 0;

    /// <summary>The entry at the index clamped to the table: past the end gives the last, below 0 the first.</summary>
    static float Entry(ScriptableFloatArray? table, int index)
    {
        if (table == null || table.values.Length == 0)
        {
            Log.Error("UpgradesManager: an upgrade table is missing or empty; using 0.");
            return 0f;
        }
        return table.values[Math.Clamp(index, 0, table.values.Length - 1)];
    }
}
