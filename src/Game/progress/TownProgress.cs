using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Scores every won town: counts the hits its buildings need when it has loaded (its par unless the star table
/// names one), and on the win gives 1 to 3 stars for the shots it took, pays the stars' bonus and keeps the
/// town's best stars, fewest shots and most coins. The cleared-town window shows <see cref="LastWin"/>.
/// </summary>
public sealed class TownProgress : Component, AutoRegisterModule, AutoInitializableInterface
{
    public StarTable? stars;

    /// <summary>Hits the running town's buildings needed when it loaded.</summary>
    [RuntimeState] public int hitsNeeded;
    /// <summary>The furthest town reached when the running town loaded: a win of a town before it is a town won again.</summary>
    [RuntimeState] public int reachedWhenLoaded;

    /// <summary>One win as the cleared-town window tells it.</summary>
    public sealed record Win(int Town, int Shots, int Par, int Stars, int Coins, int Bonus,
                             int BestStars, int BestShots, int BestCoins, TownRecords.Improved Improved, string Rule);

    /// <summary>The latest win (none before the first).</summary>
    public Win? LastWin { get; private set; }

    readonly EventSubscriptions _subscriptions = new();

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    public void Initialize()
    {
        var events = Modules.EventsSystem;
        if (events == null) { Log.Error(this + " cannot score towns: no event bus is registered."); return; }
        _subscriptions.Add(events, EventsIds.LoadingFinished, CountHits);
        _subscriptions.Add(events, EventsIds.FinalReplay, Scored);
    }

    StarTable Table => stars ??= new StarTable();

    /// <summary>The par of the running town.</summary>
    public int Par(int townIndex) => Table.Par(townIndex, hitsNeeded);

    void CountHits()
    {
        hitsNeeded = 0;
        if (Modules.Storage is { } storage) reachedWhenLoaded = TownRecords.Reached(storage);
        var manager = Modules.Get<FracturedDestructiblesManager>();
        if (manager == null) return;
        foreach (var fp in manager.fracturedParents)
            if (fp.Alive()) hitsNeeded += Math.Max(0, fp.hitsToDestroy);
    }

    void Scored()
    {
        var gc = Modules.Get<GameController>();
        var storage = Modules.Storage;
        // A win the controller does not take (a saved replay on screen, a town being left) scores nothing.
        if (gc == null || storage == null || gc.StandingAside || gc.Switching) return;
        var town = gc.currentLevelIndex;
        var shots = Math.Max(1, gc.shotIndex);
        var par = Par(town);
        var earned = Table.Stars(shots, par);
        var bonus = Table.Bonus(earned);
        if (bonus > 0) gc.AddCoins(bonus);
        // Every town cleared for the first time brings one free upgrade (the shop's ad offer); a town won
        // again does not, or replaying the shortest town would buy everything.
        if (town >= reachedWhenLoaded) storage.SetValue(StorageIds.FreeUpgradeReady, 1);
        var key = Modules.Get<LevelsManager>()?.RecordKey(town) ?? TownRecords.Key(town);
        var coins = gc.levelCoins;
        var improved = TownRecords.Record(storage, key, earned, shots, coins);
        LastWin = new Win(town, shots, par, earned, coins, bonus, TownRecords.Stars(storage, key), TownRecords.Shots(storage, key),
                          TownRecords.Coins(storage, key), improved, Table.RuleText(par));
        Log.Info(LevelsManager.TitleOf(town) + " won in " + shots + " shots (par " + par + "): " + earned + " star" + (earned == 1 ? "" : "s") +
                 ", " + coins + " coins with a bonus of " + bonus + (improved.Any ? "; a new best" : ""));
    }
}
