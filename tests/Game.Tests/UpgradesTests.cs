/*
 * Checks how UpgradesManager turns purchase events into stored counters, prices and cash. Each
 * upgrade has two counters: its level picks the entry in the value table, and its price level
 * picks the entry in the cost table. A paid purchase raises both, a free one only the level. Most
 * tests build a Fixture, put starting values in storage, initialize the manager, raise events on
 * the bus and read storage back. The designer table test instead loads the real tables from the
 * content folder.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

public class UpgradesTests
{
    static ScriptableFloatArray Table(params float[] values) => new() { values = values };

    /// <summary>
    /// One manager with its own storage and bus. The manager is left uninitialized, so that a test
    /// can first set flags or stored counters that Initialize should find.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly GameTestHost Host = new();
        public readonly Storage Storage;
        public readonly EventsSystem Events = new();
        public readonly UpgradesManager Manager;
        public readonly List<string> Heard = new();

        /// <summary>
        /// The host already exists here, since field initializers run before the constructor body,
        /// so its data folder can be used. Storage and bus are registered before the manager is
        /// created.
        /// </summary>
        public Fixture()
        {
            Storage = new Storage(Host.DataDir);
            Modules.Register<StorageInterface>(Storage);
            Modules.Register<EventsSystemInterface>(Events);
            Manager = new SceneObject("Upgrades").AddComponent<UpgradesManager>();
            // Costs have fractions so that cutting and rounding give different prices. Each cost
            // table is one entry shorter than its value table: price level 1 is the last price,
            // level 2 the last value.
            Manager.slingshotUpgradeCosts = Table(120.9f, 250.5f);
            Manager.slingshotUpgradeValues = Table(1f, 1.5f, 2f);
            Manager.boostFuelUpgradeCosts = Table(80.2f, 160.7f);
            Manager.boostFuelUpgradeValues = Table(1f, 2f, 3f);
            Manager.boostPowerUpgradeCosts = Table(200.99f, 300.1f);
            Manager.boostPowerUpgradeValues = Table(1f, 1.2f, 1.4f);
        }

        /// <summary>Records every storage notification and every Upgraded event, in order, from now on.</summary>
        public void Listen()
        {
            foreach (var id in Enum.GetValues<StorageIds>()) { var name = id.ToString(); Storage.AddOnValueChangedAction(id, () => Heard.Add(name)); }
            Events.AddAction(EventsIds.Upgraded, () => Heard.Add("Upgraded"));
            // Whatever was heard while subscribing does not count.
            Heard.Clear();
        }

        /// <summary>
        /// A counter that was never stored reads as 0.
        /// </summary>
        public int Get(StorageIds id) => Storage.GetValue(id, 0);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Fresh_storage_stores_the_first_prices_without_fractions()
    {
        using var f = new Fixture();
        f.Manager.Initialize();
        // Prices are cut, not rounded: 120.9 is stored as 120 and 200.99 as 200. GetValue still
        // returns the table's own 120.9.
        Assert.Equal((120, 80, 200), (f.Get(StorageIds.SlingUpgradePrice), f.Get(StorageIds.BoostFuelUpgradePrice), f.Get(StorageIds.BoostPowerUpgradePrice)));
        Assert.Equal(1f, f.Manager.GetValue(Upgrades.SlingshotValue));
        Assert.Equal(120.9f, f.Manager.GetValue(Upgrades.SlingshotCost));
        Assert.Empty(f.Host.Log.Errors);
    }

    /// <summary>
    /// The cost is the price before the purchase, and the next price follows from the raised price
    /// level: the slingshot takes 120 and then asks 250. A free purchase leaves the price level at
    /// 0, so the price stays 120.
    /// </summary>
    [Theory]
    [InlineData(EventsIds.UpgradeSlingshot, StorageIds.SlingUpgradeLevel, StorageIds.SlingUpgradePriceLevel, StorageIds.SlingUpgradePrice, true, 120, 250)]
    [InlineData(EventsIds.UpgradeFuel, StorageIds.BoostFuelUpgradeLevel, StorageIds.BoostFuelUpgradePriceLevel, StorageIds.BoostFuelUpgradePrice, true, 80, 160)]
    [InlineData(EventsIds.UpgradePower, StorageIds.BoostPowerUpgradeLevel, StorageIds.BoostPowerUpgradePriceLevel, StorageIds.BoostPowerUpgradePrice, true, 200, 300)]
    [InlineData(EventsIds.UpgradeSlingshotFree, StorageIds.SlingUpgradeLevel, StorageIds.SlingUpgradePriceLevel, StorageIds.SlingUpgradePrice, false, 0, 120)]
    [InlineData(EventsIds.UpgradeFuelFree, StorageIds.BoostFuelUpgradeLevel, StorageIds.BoostFuelUpgradePriceLevel, StorageIds.BoostFuelUpgradePrice, false, 0, 80)]
    [InlineData(EventsIds.UpgradePowerFree, StorageIds.BoostPowerUpgradeLevel, StorageIds.BoostPowerUpgradePriceLevel, StorageIds.BoostPowerUpgradePrice, false, 0, 200)]
    public void A_purchase_event_raises_its_counters_and_takes_the_price_only_when_paid(
        EventsIds purchase, StorageIds level, StorageIds priceLevel, StorageIds price, bool paid, int cost, int nextPrice)
    {
        using var f = new Fixture();
        // Less than the slingshot and power prices, so those paid rows end below zero, at -20 and
        // -100; fuel leaves 20.
        f.Storage.SetValue(StorageIds.Cash, 100);
        f.Manager.Initialize();
        // Listening starts after Initialize, so the first prices it stores are not among the
        // recorded notifications.
        f.Listen();

        f.Events.InvokeEvent(purchase);

        Assert.Equal((1, paid ? 1 : 0), (f.Get(level), f.Get(priceLevel)));
        Assert.Equal(100 - cost, f.Get(StorageIds.Cash)); // nothing compares the cash with the price
        Assert.Equal(nextPrice, f.Get(price));
        // Upgraded is raised inside the purchase's own event run, so the bus delivers it after the prices.
        var expected = paid
            ? new[] { priceLevel.ToString(), level.ToString(), "Cash", price.ToString(), "Upgraded" }
            : new[] { level.ToString(), "Upgraded" };
        Assert.Equal(expected, f.Heard);
    }

    [Fact]
    public void A_direct_purchase_raises_Upgraded_before_the_prices_follow()
    {
        using var f = new Fixture();
        f.Storage.SetValue(StorageIds.Cash, 500);
        f.Listen();
        f.Manager.Upgrade(StorageIds.SlingUpgradeLevel, StorageIds.SlingUpgradePriceLevel, f.Manager.slingshotUpgradeCosts, true);
        // Called outside an event run, Upgrade has its Upgraded event delivered at once, ahead of
        // the prices. All three prices are heard because Initialize was not called and none had
        // been stored yet.
        Assert.Equal(new[] { "SlingUpgradePriceLevel", "SlingUpgradeLevel", "Cash", "Upgraded", "SlingUpgradePrice", "BoostFuelUpgradePrice", "BoostPowerUpgradePrice" }, f.Heard);
        Assert.Equal(380, f.Get(StorageIds.Cash));
    }

    [Fact]
    public void A_price_level_past_the_cost_table_pays_the_last_price()
    {
        using var f = new Fixture();
        f.Storage.SetValue(StorageIds.Cash, 1000);
        f.Storage.SetValue(StorageIds.SlingUpgradePriceLevel, 5);
        f.Manager.Initialize();
        // Price level 5 is past the two costs, so the last one, 250.5, is used and cut to 250.
        Assert.Equal(250, f.Get(StorageIds.SlingUpgradePrice));
        f.Events.InvokeEvent(EventsIds.UpgradeSlingshot);
        // Only the look-up is clamped: the stored price level still rises from 5 to 6, and the
        // price stays 250.
        Assert.Equal((750, 6, 250), (f.Get(StorageIds.Cash), f.Get(StorageIds.SlingUpgradePriceLevel), f.Get(StorageIds.SlingUpgradePrice)));
        Assert.Empty(f.Host.Log.Errors);
    }

    [Theory]
    [InlineData(Upgrades.SlingshotValue, StorageIds.SlingUpgradeLevel, 7, 2f)]      // past the end: the last entry
    [InlineData(Upgrades.BoostFuelValue, StorageIds.BoostFuelUpgradeLevel, -3, 1f)] // below 0: the first
    [InlineData(Upgrades.BoostPowerValue, StorageIds.BoostPowerUpgradeLevel, 1, 1.2f)]
    [InlineData(Upgrades.BoostFuelCost, StorageIds.BoostFuelUpgradePriceLevel, 1, 160.7f)]
    [InlineData(Upgrades.BoostPowerCost, StorageIds.BoostPowerUpgradePriceLevel, 9, 300.1f)]
    public void Look_ups_clamp_the_stored_counter_to_the_table(Upgrades upgrade, StorageIds counter, int stored, float value)
    {
        using var f = new Fixture();
        f.Storage.SetValue(counter, stored);
        Assert.Equal(value, f.Manager.GetValue(upgrade));
        // Passing the level directly must clamp it just as reading it from storage does.
        Assert.Equal(value, f.Manager.GetValue(upgrade, stored));
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so a selector may match no upgrade; both look-ups
    /// must then answer 0 and not throw.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void An_unknown_selector_reads_zero(int selector)
    {
        using var f = new Fixture();
        Assert.Equal(0f, f.Manager.GetValue((Upgrades)selector));
        Assert.Equal(0f, f.Manager.GetValue((Upgrades)selector, 0));
    }

    [Fact]
    public void The_designer_tables_load_and_pair_up()
    {
        using var h = new GameTestHost();
        var content = new ContentLoader(Repo.File("content"), h.Runtime.Content.Types);
        foreach (var name in new[] { "Slingshot", "BoostFuel", "BoostPower" })
        {
            var costs = content.LoadAsset<ScriptableFloatArray>("data/upgrades/" + name + "Costs").values;
            var values = content.LoadAsset<ScriptableFloatArray>("data/upgrades/" + name + "Values").values;
            Assert.NotEmpty(values);
            Assert.Equal(values.Length, costs.Length);
            // Strictly rising, so every step up gives a better value and costs more; equal
            // neighbours fail.
            for (int i = 1; i < values.Length; i++) Assert.True(values[i] > values[i - 1] && costs[i] > costs[i - 1], name + " tables must rise");
        }
    }

    [Fact]
    public void With_one_free_upgrade_per_town_a_claim_uses_up_the_one_due_and_the_next_cleared_town_brings_another()
    {
        using var f = new Fixture();
        f.Manager.oneFreePerTown = true;
        f.Manager.Initialize();
        f.Events.InvokeEvent(EventsIds.UpgradeFuelFree); // nothing due yet
        Assert.Equal(0, f.Get(StorageIds.BoostFuelUpgradeLevel));
        f.Storage.SetValue(StorageIds.FreeUpgradeReady, 1); // a town cleared
        f.Events.InvokeEvent(EventsIds.UpgradeFuelFree);
        f.Events.InvokeEvent(EventsIds.UpgradePowerFree);
        // One town pays for one claim: the first fuel event uses it up, so the power event and
        // this second fuel event change nothing.
        f.Events.InvokeEvent(EventsIds.UpgradeFuelFree);
        Assert.Equal((1, 0, 0), (f.Get(StorageIds.BoostFuelUpgradeLevel), f.Get(StorageIds.BoostPowerUpgradeLevel), f.Get(StorageIds.FreeUpgradeReady)));
        f.Storage.SetValue(StorageIds.FreeUpgradeReady, 1); // the next town
        f.Events.InvokeEvent(EventsIds.UpgradePowerFree);
        Assert.Equal((1, 1, 0), (f.Get(StorageIds.BoostFuelUpgradeLevel), f.Get(StorageIds.BoostPowerUpgradeLevel), f.Get(StorageIds.FreeUpgradeReady)));
        // Paid purchases are not counted against it.
        f.Storage.SetValue(StorageIds.Cash, 1000);
        // No free upgrade is due at this point, so the purchase goes through on cash alone.
        f.Events.InvokeEvent(EventsIds.UpgradeSlingshot);
        Assert.Equal(1, f.Get(StorageIds.SlingUpgradeLevel));
    }

    [Fact]
    public void An_upgrade_at_its_best_value_is_not_bought_again_paid_or_free()
    {
        using var f = new Fixture();
        f.Manager.refuseWhenMaxed = true;
        f.Manager.Initialize();
        f.Storage.SetValue(StorageIds.Cash, 10_000);
        f.Events.InvokeEvent(EventsIds.UpgradeSlingshot);
        // One paid and one free purchase together bring the level from 0 to 2, the last of the
        // three values.
        f.Events.InvokeEvent(EventsIds.UpgradeSlingshotFree);
        Assert.True(f.Manager.IsMaxed(Upgrades.SlingshotValue)); // three values: level 2 is the best
        // Taken after the one paid purchase, so any later charge would show as a difference.
        var cash = f.Get(StorageIds.Cash);
        f.Events.InvokeEvent(EventsIds.UpgradeSlingshot);
        f.Events.InvokeEvent(EventsIds.UpgradeSlingshotFree);
        Assert.Equal((2, cash), (f.Get(StorageIds.SlingUpgradeLevel), f.Get(StorageIds.Cash)));
        // Being maxed is judged per upgrade: fuel is still at level 0.
        Assert.False(f.Manager.IsMaxed(Upgrades.BoostFuelValue));
    }
}
