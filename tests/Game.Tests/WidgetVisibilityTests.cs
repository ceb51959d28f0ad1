/*
 * Tests when widgets show and hide: windows and elements driven by bus events, and gates driven by
 * comparing stored integers. Apart from the pure comparison test, each one boots a WidgetTestHost
 * with a JSON scene or a tree built in a callback, then raises events or writes storage. The
 * active flags are read straight afterwards with no frame step between, so the widgets have to
 * react within the call. Values that must be there at a widget's first look are seeded before the
 * boot.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;

namespace Slingtown.Game.Tests;

public class WidgetVisibilityTests
{
    /// <summary>
    /// The window starts inactive, so it can open only if its event registration does not wait for
    /// the object to become active.
    /// </summary>
    const string WindowScene = """
    { "objects": [
      { "name": "Bootstrap", "components": [ { "type": "Bootstrap" } ],
        "children": [ { "name": "Events", "components": [ { "type": "EventsSystemSetup" } ] } ] },
      { "name": "Replay Screen", "active": false,
        "components": [ { "type": "Window", "showAtEvents": ["FinalReplay"], "hideAtEvents": ["StartNextLevel"] } ] }
    ] }
    """;

    [Fact]
    public void A_hidden_window_from_content_shows_and_hides_on_its_events()
    {
        using var h = new WidgetTestHost();
        var scene = h.BootFile("Windows", WindowScene);
        var screen = scene.Find("Replay Screen")!;
        Assert.False(screen.ActiveSelf);

        h.Bus.InvokeEvent(EventsIds.FinalReplay);
        Assert.True(screen.ActiveSelf);
        // NextShot is in neither of the window's lists, so an open window must ignore it.
        h.Bus.InvokeEvent(EventsIds.NextShot);
        Assert.True(screen.ActiveSelf);
        h.Bus.InvokeEvent(EventsIds.StartNextLevel);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void A_second_window_initialization_adds_no_second_registration()
    {
        using var h = new WidgetTestHost();
        var scene = h.BootFile("Windows", WindowScene);
        var screen = scene.Find("Replay Screen")!;
        var window = screen.GetComponent<Window>()!;
        // The boot has already registered the window, or its events would not work in the test
        // above; this call is the repeat.
        window.Initialize();
        // Take back one registration: with a duplicate left behind the event would still show it.
        h.Bus.RemoveAction(EventsIds.FinalReplay, window.Show);
        h.Bus.InvokeEvent(EventsIds.FinalReplay);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void An_event_in_both_lists_shows_then_hides()
    {
        using var h = new WidgetTestHost();
        SceneObject panel = null!;
        h.Boot(() =>
        {
            panel = Obj("Panel");
            var v = panel.AddComponent<EventBasedVisibility>();
            v.showAt = new[] { EventsIds.Explosion };
            v.hideAt = new[] { EventsIds.Explosion, EventsIds.NextShot };
            return new[] { panel };
        });
        h.Bus.InvokeEvent(EventsIds.Explosion);
        // The panel starts active, so ending inactive proves that the hide ran, and ran after the
        // show. In the opposite order the same event would leave it visible.
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_hidden_element_still_shows_itself_on_its_event()
    {
        using var h = new WidgetTestHost();
        SceneObject badge = null!;
        h.Boot(() =>
        {
            var root = Obj("Root");
            // The root stays active throughout, so the badge's own flag alone decides whether it
            // is active in the hierarchy.
            badge = Obj("Badge", root, active: false);
            var v = badge.AddComponent<EventBasedVisibility>();
            v.showAt = new[] { EventsIds.MultiHPHit };
            v.hideAt = new[] { EventsIds.NextShot };
            return new[] { root };
        });
        Assert.False(badge.ActiveInHierarchy);
        h.Bus.InvokeEvent(EventsIds.MultiHPHit);
        Assert.True(badge.ActiveInHierarchy);
        h.Bus.InvokeEvent(EventsIds.NextShot);
        Assert.False(badge.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_element_no_longer_reacts_to_its_events()
    {
        using var h = new WidgetTestHost();
        var calls = 0;
        SceneObject shown = null!, hidden = null!;
        h.Boot(() =>
        {
            shown = Obj("Shown");
            hidden = Obj("Hidden", active: false);
            // One element starts active and one inactive, so clean-up on destruction is checked
            // for both starting states.
            foreach (var o in new[] { shown, hidden }) o.AddComponent<EventBasedVisibility>().showAt = new[] { EventsIds.Boosted };
            return new[] { shown, hidden };
        });
        SceneObject.DestroyNow(shown);
        SceneObject.DestroyNow(hidden);
        // This handler proves that the event is still delivered after the destruction: two
        // invocations must give 2 calls, so the elements' silence cannot come from a bus that
        // stopped.
        h.Bus.AddAction(EventsIds.Boosted, () => calls++);
        h.Bus.InvokeEvent(EventsIds.Boosted);
        h.Bus.InvokeEvent(EventsIds.Boosted);
        Assert.Equal(2, calls);
        Assert.Empty(h.Log.Errors);
        Assert.True(shown.IsDestroyed && hidden.IsDestroyed);
    }

    /// <summary>
    /// Builds a detached object whose visibility depends on Cash. The threshold is the stored value
    /// under the against key, or the fixed value when against is StorageIds.None. The fields are
    /// set before the object joins a scene, so its first check already sees the full condition.
    /// </summary>
    static SceneObject Gate(string name, eCondition condition, StorageIds against, int value = 0, SceneObject? parent = null)
    {
        var o = Obj(name, parent);
        var v = o.AddComponent<StorageIntValueBasedVisibility>();
        v.valueId = StorageIds.Cash;
        v.condition = condition;
        v.conditionValueId = against;
        v.value = value;
        return o;
    }

    [Fact]
    public void The_buy_button_follows_cash_against_the_stored_price()
    {
        using var h = new WidgetTestHost();
        // Saved by an earlier session: the button must be hidden from its first look.
        h.Seed(s => { s.SetValue(StorageIds.Cash, 100); s.SetValue(StorageIds.SlingUpgradePrice, 150); });
        SceneObject buy = null!;
        h.Boot(() =>
        {
            buy = Gate("Buy", eCondition.EqualOrGreater, StorageIds.SlingUpgradePrice);
            return new[] { buy };
        });
        Assert.False(buy.ActiveSelf);
        h.Storage.SetValue(StorageIds.Cash, 150);
        Assert.True(buy.ActiveSelf);
        // Cash stays at 150 while the price moves, so the gate must watch the threshold's key as
        // well: 150 >= 200 hides the button, then 150 >= 120 shows it again.
        h.Storage.SetValue(StorageIds.SlingUpgradePrice, 200);
        Assert.False(buy.ActiveSelf);
        h.Storage.SetValue(StorageIds.SlingUpgradePrice, 120);
        Assert.True(buy.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, true)]
    [InlineData(40, false)]
    public void A_fixed_threshold_is_used_when_no_key_is_named(int cash, bool shown)
    {
        using var h = new WidgetTestHost();
        SceneObject gate = null!;
        // The condition is cash < 3, so 2 shows the gate and the boundary value 3 hides it.
        h.Boot(() => { gate = Gate("Gate", eCondition.Less, StorageIds.None, 3); return new[] { gate }; });
        h.Storage.SetValue(StorageIds.Cash, cash);
        Assert.Equal(shown, gate.ActiveSelf);
    }

    /// <summary>
    /// Each condition is tried at or next to its boundary. The last two rows cast numbers outside
    /// the tested conditions and expect false, even though 2 equals 2 and 1 is less than 2, so an
    /// unknown condition never holds.
    /// </summary>
    [Theory]
    [InlineData(eCondition.Less, 1, 2, true)]
    [InlineData(eCondition.Less, 2, 2, false)]
    [InlineData(eCondition.EqualOrLess, 2, 2, true)]
    [InlineData(eCondition.EqualOrLess, 3, 2, false)]
    [InlineData(eCondition.Equal, 2, 2, true)]
    [InlineData(eCondition.Equal, -2, 2, false)]
    [InlineData(eCondition.EqualOrGreater, 2, 2, true)]
    [InlineData(eCondition.EqualOrGreater, 1, 2, false)]
    [InlineData(eCondition.Greater, 3, 2, true)]
    [InlineData(eCondition.Greater, 2, 2, false)]
    [InlineData((eCondition)5, 2, 2, false)]
    [InlineData((eCondition)(-1), 1, 2, false)]
    public void Conditions_compare_the_watched_value_with_its_threshold(eCondition condition, int a, int b, bool holds)
    {
        Assert.Equal(holds, StorageIntValueBasedVisibility.Holds(condition, a, b));
    }

    [Fact]
    public void The_interface_root_initializes_its_widgets_then_hides_every_screen()
    {
        using var h = new WidgetTestHost();
        h.Seed(s => s.SetValue(StorageIds.Cash, 500));
        SceneObject root = null!, hud = null!, shop = null!, toggle = null!;
        h.Boot(() =>
        {
            root = Obj("Canvas");
            root.AddComponent<UI>();
            hud = Obj("Hud", root);
            // Shows itself while it sets up (cash 500 >= 0): the root must hide it afterwards anyway.
            shop = Gate("Shop", eCondition.EqualOrGreater, StorageIds.None, 0, root);
            var settings = Obj("Settings", root, active: false);
            // The toggle sits under an inactive parent, so it gets its values only if the root's
            // initialization reaches into hidden screens.
            toggle = Obj("Sound", settings);
            var values = toggle.AddComponent<ButtonValuesChildrenNames>();
            values.storageId = StorageIds.Settings_;
            values.saveValueType = ButtonSaveValueType.Boolean;
            Obj("Off", toggle);
            Obj("On", toggle);
            return new[] { root };
        }, "Canvas");

        // Child 2 is Settings, because Hud and Shop were attached to the root before it.
        Assert.All(new[] { hud, shop, root.Transform.Children[2].SceneObject }, c => Assert.False(c.ActiveSelf));
        Assert.True(root.ActiveSelf);
        // The toggle inside a hidden screen was initialized: nothing stored, so the first value, saved.
        Assert.Equal(new[] { true, false }, toggle.Transform.Children.Select(c => c.SceneObject.ActiveSelf));
        // The fallback passed here is true, so reading false shows that a value was really saved.
        Assert.False(h.Storage.GetValue(StorageIds.Settings_, true));
        // A hidden screen's gate still follows storage.
        h.Storage.SetValue(StorageIds.Cash, 600);
        // The condition already held at 500, so it is the write itself that makes the gate check
        // again and undo the root's hiding.
        Assert.True(shop.ActiveSelf);
    }
}
