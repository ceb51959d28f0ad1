/*
 * Exercises the fake ad service, the watch-ad button, the configuration defaults and a bootstrap
 * that starts four services. The ad tests create a host first and then call Wire, which registers
 * a bus in Modules and records what it delivers. An ad's round trip is ShowAd, the Show event, and
 * a Completed event that the test raises itself; the service answers that one by raising the
 * reward it last stored. The bootstrap test instead builds an object tree and attaches it, which
 * runs the start-up inside the call.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;

namespace Slingtown.Toolkit.Tests;

public class AdsAndConfigurationTests
{
    /// <summary>
    /// Two event ids borrowed for "ad started" and "ad completed". They must differ from each other
    /// and from the rewards used below, and the name of Completed is part of the error text that
    /// the loop test expects.
    /// </summary>
    const EventsIds Show = EventsIds.NewId, Completed = EventsIds.Explosion;

    /// <summary>An event bus and a fake ad service wired to it; returns the events delivered, in order.</summary>
    static (AdsFake ads, EventsSystem bus, List<EventsIds> seen) Wire()
    {
        var bus = new EventsSystem();
        // Registered before AdsFake is built, because the fake is given two ids and no bus and so
        // has to find the bus in Modules.
        Modules.Register<EventsSystemInterface>(bus);
        var seen = new List<EventsIds>();
        // The recorder subscribes before the fake does, so a completion is noted first and the
        // reward raised in answer to it second. The expected lists below rely on that order. The
        // loop variable is new in each round, so each listener adds its own id.
        foreach (var id in Enum.GetValues<EventsIds>()) bus.AddAction(id, () => seen.Add(id));
        return (new AdsFake(Show, Completed), bus, seen);
    }

    [Fact]
    public void A_request_shows_the_ad_and_its_completion_raises_the_latest_reward()
    {
        using var h = new ToolkitTestHost();
        var (ads, bus, seen) = Wire();

        ads.ShowAd("first", EventsIds.UpgradeFuelFree);
        ads.ShowAd("second", EventsIds.UpgradePowerFree);
        Assert.Equal([Show, Show], seen);
        Assert.Equal("second", ads.GetAdId());

        seen.Clear();
        bus.InvokeEvent(Completed);
        bus.InvokeEvent(Completed); // no new request: rewarded again
        // The second request replaced the first, so UpgradeFuelFree is not raised at all, and
        // paying out does not clear the stored reward.
        Assert.Equal([Completed, EventsIds.UpgradePowerFree, Completed, EventsIds.UpgradePowerFree], seen);
    }

    [Fact]
    public void Completion_before_any_request_raises_none()
    {
        using var h = new ToolkitTestHost();
        var (ads, bus, seen) = Wire();
        bus.InvokeEvent(Completed);
        // With no request made the stored reward is still None, and None is raised on the bus like
        // another id, so a listener on it would hear this.
        Assert.Equal([Completed, EventsIds.None], seen);
        Assert.Null(ads.GetAdId());
    }

    [Fact]
    public void A_reward_equal_to_the_completed_event_is_refused_by_the_loop_protection()
    {
        using var h = new ToolkitTestHost();
        var (ads, bus, seen) = Wire();
        ads.ShowAd("loop", Completed);
        seen.Clear();
        bus.InvokeEvent(Completed);
        // The reward is raised while Completed is still being delivered, and the bus refuses that
        // nested call with an error instead of recursing. Raising Completed twice in a row, as the
        // first test does, is accepted.
        Assert.Equal([Completed], seen);
        Assert.Equal(["Trying to invoke: Explosion but it was already invoked this frame!"], h.Log.Errors);
    }

    [Fact]
    public void The_ad_button_requests_its_ad_on_click_once_initialized()
    {
        using var h = new ToolkitTestHost();
        var (ads, bus, seen) = Wire();
        Modules.Register<AdsInterface>(ads);
        Modules.Register<StorageInterface>(new Storage(h.DataDir));
        var pulses = new RecordingHapticPlugin();
        Modules.Register<HapticInterface>(new Haptic(pulses));
        var obj = Obj("Watch");
        var button = obj.AddComponent<Button>();
        var watch = obj.AddComponent<WatchAdButton>();
        watch.adId = "fuel";
        watch.eventIdOnCompletion = EventsIds.UpgradeFuelFree;
        h.Attach(obj);

        button.OnClick.Invoke();
        Assert.Empty(seen); // not initialized yet
        watch.Initialize();
        // Initializing twice must not subscribe twice: the one click that follows gives one Show
        // and one haptic pulse.
        watch.Initialize();
        button.OnClick.Invoke();
        bus.InvokeEvent(Completed);

        Assert.Equal([Show, Completed, EventsIds.UpgradeFuelFree], seen);
        Assert.Equal("fuel", ads.GetAdId());
        // Two clicks but one pulse, so the click before Initialize gave no haptic feedback either.
        Assert.Equal(["Selection"], pulses.Calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Configuration_answers_zero_values(int id)
    {
        // The casts below need no named enum member behind 0 or 7; the answers are the same
        // whatever the id.
        var c = new Configuration();
        Assert.Equal((0, 0f, ""), (c.GetIntValue((ConfigurationIds)id), c.GetFloatValue((ConfigurationIds)id), c.GetStringValue((ConfigurationIds)id)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bootstrap_brings_up_the_services_in_dependency_passes(bool resetOnStart)
    {
        using var h = new ToolkitTestHost();
        // Saved through a separate Storage before start-up, as an earlier session would leave it.
        new Storage(h.DataDir).SetValue(StorageIds.Cash, 12);
        var root = Obj("Bootstrap");
        root.AddComponent<Bootstrap>().debug = true;
        // Ads is the first child but starts last: it is not ready in the first pass, which brings
        // up Configuration, Storage and Events in child order, and gets its turn in the next.
        var ads = Obj("Ads", root).AddComponent<AdsFakeSetup>();
        ads.startAdEvent = Show;
        ads.adCompletedEvent = Completed;
        Obj("Configuration", root).AddComponent<ConfigurationSetup>();
        Obj("Storage", root).AddComponent<StorageSetup>().resetOnStart = resetOnStart;
        Obj("Events", root).AddComponent<EventsSystemSetup>();

        h.Attach(root);

        Assert.Equal(["Initializing 1 / 4: Configuration", "Initializing 2 / 4: Storage", "Initializing 3 / 4: Events", "Initializing 4 / 4: Ads"],
            h.Log.Infos.Where(l => l.StartsWith("Initializing")));
        Assert.Empty(h.Log.Errors);
        Assert.IsType<AdsFake>(Modules.Ads);
        Assert.IsType<Configuration>(Modules.Get<ConfigurationInterface>());
        // Without a reset the 12 survives, the bucket list names "default" and its file exists.
        // With a reset the lookup falls back to 0, the list is empty and the file is gone.
        Assert.Equal(resetOnStart ? 0 : 12, Modules.Storage!.GetValue(StorageIds.Cash, 0));
        Assert.Equal(resetOnStart ? "[]" : """["default"]""", File.ReadAllText(h.DataFile("bucketsList")));
        Assert.Equal(!resetOnStart, File.Exists(h.DataFile("default")));
    }
}
