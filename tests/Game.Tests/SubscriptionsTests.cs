/*
 * Counts the listeners on the event bus before four components start and again after their scene
 * objects are destroyed, and requires the same number both times. GameLaunched is raised once
 * while they live, when it must log a level error, and once after they are gone, when it must log
 * nothing new.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>Components that listen to the event bus for their whole life take their actions off it when destroyed.</summary>
public class SubscriptionsTests
{
    [Fact]
    public void A_destroyed_game_controller_upgrades_manager_town_progress_and_bot_leave_nothing_on_the_bus()
    {
        using var h = new GameTestHost();
        var bus = new EventsSystem();
        Modules.Register<EventsSystemInterface>(bus);
        Modules.Register<StorageInterface>(new Storage(h.DataDir));
        var before = bus.ListenerCount;

        var gc = new SceneObject("Game").AddComponent<GameController>();
        Modules.Register(gc);
        gc.Initialize();
        var upgrades = new SceneObject("Upgrades").AddComponent<UpgradesManager>();
        upgrades.Initialize();
        new SceneObject("Progress").AddComponent<TownProgress>().Initialize();
        new SceneObject("Bot").AddComponent<AutoplayBot>().quitWhenDone = false;
        h.Step(2);
        // 17 listeners must be added here; without this check, components that had never
        // subscribed would pass the final comparison too.
        Assert.Equal(before + 6 + 6 + 2 + 3, bus.ListenerCount);
        bus.InvokeEvent(EventsIds.GameLaunched);
        Assert.Contains(h.Log.Errors, l => l.Contains("cannot load level 0"));

        foreach (var name in new[] { "Game", "Upgrades", "Progress", "Bot" })
            SceneObject.Destroy(h.Runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == name));
        h.Step();
        Assert.Equal(before, bus.ListenerCount);
        // The first launch left errors in the log, so the counts are compared.
        var errors = h.Log.Errors.Count();
        bus.InvokeEvent(EventsIds.GameLaunched);
        Assert.Equal(errors, h.Log.Errors.Count());
    }
}
