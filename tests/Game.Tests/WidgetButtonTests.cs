/*
 * Drives on-screen buttons with scripted pointer input and checks what a tap causes: an event
 * raised, a stored setting stepped, a haptic pulse counted. Each test builds a canvas through the
 * helpers or loads a scene from JSON, boots it in a headless host, then taps at fixed screen
 * positions and steps frames so the input is processed. Results are read from the event bus,
 * storage, the host's pulse count and the scene objects. Event listeners are added after the boot,
 * since the bus is set up there.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;

namespace Slingtown.Game.Tests;

public class WidgetButtonTests
{
    // The canvas centre is (640, 360); each button is 200 x 80, so the first spans x 540..740, y 320..400.
    static readonly Vector2 First = new(640, 360), Second = new(640, 160);

    static SceneObject Canvas()
    {
        var o = Obj("Canvas");
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>();
        return o;
    }

    /// <summary>
    /// The position is stored relative to the canvas centre, so First becomes (0, 0) and Second (0,
    /// -200). The second button then spans y 120..200 and doesn't overlap the first.
    /// </summary>
    static SceneObject ButtonAt(SceneObject canvas, string name, Vector2 centre)
    {
        var o = Obj(name, canvas);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = centre - First;
        rt.sizeDelta = new Vector2(200, 80);
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>
    /// Plays one tap per point with a pause after each, so that two taps on the same point stay
    /// separate clicks. The frame budget grows with the number of taps: 5 frames for one, 8 for
    /// two.
    /// </summary>
    static void Tap(WidgetTestHost h, params Vector2[] at)
    {
        var script = new PointerScript();
        foreach (var p in at) script.Tap(p).Wait(1);
        Pointer.Play(script);
        h.Step(3 * at.Length + 2);
    }

    [Fact]
    public void A_tap_on_an_event_button_raises_its_event_once_with_a_tick()
    {
        using var h = new WidgetTestHost();
        h.Boot(() =>
        {
            var canvas = Canvas();
            ButtonAt(canvas, "Next", First).AddComponent<ButtonEvent>().eventToInvoke = EventsIds.StartNextLevel;
            return new[] { canvas };
        });
        var raised = 0;
        h.Bus.AddAction(EventsIds.StartNextLevel, () => raised++);

        Tap(h, First);
        Assert.Equal((1, 1), (raised, h.HapticSelections));
        // A press that ends off the button is no click.
        Pointer.Play(new PointerScript().Down(First).MoveTo(new Vector2(100, 100), 3).Up());
        // Lets the press, the drag and the release play out before the next script starts.
        h.Step(8);
        // This canvas has no button at Second, so the tap lands on nothing and both counts stay at
        // 1.
        Tap(h, Second);
        Assert.Equal((1, 1), (raised, h.HapticSelections));
    }

    /// <summary>
    /// Both taps must raise the event in each case; only the pulses depend on the service and the
    /// setting. Two taps therefore give either 2 pulses or 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void An_event_button_ticks_only_when_haptics_are_there_and_switched_on(bool service, bool setting, int ticks)
    {
        using var h = new WidgetTestHost { WithHaptics = service };
        // Seeded before the boot, because the game's own storage is set up there over the same
        // data folder.
        h.Seed(s => s.SetValue(StorageIds.Settings_, Haptic.HapticSettingsSaveId, setting));
        h.Boot(() =>
        {
            var canvas = Canvas();
            ButtonAt(canvas, "Fire", First).AddComponent<ButtonEvent>().eventToInvoke = EventsIds.Explosion;
            return new[] { canvas };
        });
        var raised = 0;
        h.Bus.AddAction(EventsIds.Explosion, () => raised++);
        Tap(h, First, First);
        Assert.Equal((2, ticks), (raised, h.HapticSelections));
        // Without a haptic service the button must skip the pulse quietly, not log an error.
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Forward_and_back_buttons_step_a_setting_with_wrap_around()
    {
        using var h = new WidgetTestHost();
        ButtonValuesChildrenNames values = null!;
        h.Boot(() =>
        {
            var canvas = Canvas();
            var forward = ButtonAt(canvas, "Quality", First);
            values = forward.AddComponent<ButtonValuesChildrenNames>();
            values.storageId = StorageIds.Settings_;
            values.saveValueType = ButtonSaveValueType.String;
            foreach (var n in new[] { "Low", "Medium", "High" }) Obj(n, forward);
            // No buttonValues is assigned here, so the button has to step the setting on its own
            // object.
            forward.AddComponent<ButtonValueChange>().onClickValueOffset = 1;
            // The back button names the setting on another object.
            var back = ButtonAt(canvas, "Back", Second).AddComponent<ButtonValueChange>();
            back.onClickValueOffset = -1;
            back.buttonValues = values;
            return new[] { canvas };
        }, "Quality");

        var seen = new List<string>();
        // The fallback "?" would show up in the list if nothing were stored. The first entry thus
        // also proves that start-up writes "Low" before any tap.
        void Look() => seen.Add(h.Storage.GetValue(StorageIds.Settings_, "?"));
        Look();
        // The index goes 0, 1, 2, then wraps to 0 on the third forward tap. The first back tap
        // wraps from 0 to 2 and the last one gives 1, "Medium".
        foreach (var p in new[] { First, First, First, Second, Second })
        {
            Tap(h, p);
            Look();
        }
        Assert.Equal(new[] { "Low", "Medium", "High", "Low", "High", "Medium" }, seen);
        Assert.Equal(5, h.HapticSelections);
        Assert.Equal(new[] { "Medium" }, values.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Buttons_initialized_twice_still_act_once_per_tap()
    {
        using var h = new WidgetTestHost();
        ButtonEvent ev = null!;
        ButtonValueChange step = null!;
        h.Boot(() =>
        {
            var canvas = Canvas();
            ev = ButtonAt(canvas, "Go", First).AddComponent<ButtonEvent>();
            ev.eventToInvoke = EventsIds.NewId;
            var s = ButtonAt(canvas, "Step", Second);
            var values = s.AddComponent<ButtonValuesChildrenNames>();
            values.storageId = StorageIds.CurrentLevelIndex;
            values.saveValueType = ButtonSaveValueType.Integer;
            // Five values keep a doubled step visible: one step of 2 from index 0 stores 2, while
            // two would store 4. With only two values, both would wrap to 0.
            for (int i = 0; i < 5; i++) Obj("V" + i, s);
            step = s.AddComponent<ButtonValueChange>();
            step.onClickValueOffset = 2;
            return new[] { canvas };
        }, "Step");
        // Repeats the initialization by hand after the boot; a second click subscription would
        // make the counts below double.
        ev.Initialize();
        step.Initialize();
        var raised = 0;
        h.Bus.AddAction(EventsIds.NewId, () => raised++);
        Tap(h, First, Second);
        Assert.Equal(1, raised);
        Assert.Equal(2, h.Storage.GetValue(StorageIds.CurrentLevelIndex, -1));
    }

    [Fact]
    public void A_picture_setting_from_content_shows_the_stored_picture_on_its_icon()
    {
        using var h = new WidgetTestHost();
        // The picture files must exist before the scene loads, since its JSON refers to them. Both
        // hold the same pixels, so the checks go by sprite name.
        foreach (var n in new[] { "sound_on", "sound_off" }) h.Picture(n);
        h.Seed(s => s.SetValue(StorageIds.Settings_, "sound_off"));
        var scene = h.BootFile("Pictures", """
        { "objects": [
          { "name": "Bootstrap",
            "components": [ { "type": "Bootstrap", "manualOrderedInitialization": [ { "ref": "sound" } ] } ],
            "children": [
              { "name": "Events", "components": [ { "type": "EventsSystemSetup" } ] },
              { "name": "Storage", "components": [ { "type": "StorageSetup" } ] },
              { "name": "Haptics", "components": [ { "type": "CountingHapticSetup" } ] } ] },
          { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ],
            "children": [
              { "name": "Sound", "id": "sound",
                "components": [
                  { "type": "RectTransform", "sizeDelta": [200, 80] },
                  { "type": "Image", "id": "icon" },
                  { "type": "Button" },
                  { "type": "ButtonValuesIconSprite", "storageId": "Settings_", "saveValueType": "String",
                    "sprites": ["pictures/sound_on", "pictures/sound_off"], "icon": { "ref": "icon" } },
                  { "type": "ButtonValueChange", "onClickValueOffset": 1 } ] } ] }
        ] }
        """);
        var values = scene.Find("Sound")!.GetComponent<ButtonValuesIconSprite>()!;
        var icon = values.GetComponent<Image>()!;
        Assert.Equal((1, "sound_off"), (values.GetValueIndex(), icon.sprite!.Name));
        // Stepping on from index 1 of two wraps to 0, and the sprite's name is what gets stored.
        Tap(h, First);
        Assert.Equal(("sound_on", "sound_on"), (icon.sprite!.Name, h.Storage.GetValue(StorageIds.Settings_, "")));
        Tap(h, First);
        Assert.Equal(("sound_off", 2), (icon.sprite!.Name, h.HapticSelections));
    }
}
