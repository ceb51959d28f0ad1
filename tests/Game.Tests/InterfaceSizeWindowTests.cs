using System.Collections;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Raylib_cs;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>
/// Walks the game's screens in a real window of one size: the aim, a flight with a press on the HUD, the
/// F12 notice, the pause menu and the replays list; notes where things are and asks for a picture of each.
/// The first shot is played with the simulated pad, through the engine's input layer.
/// </summary>
public sealed class SizeWalker : Component
{
    public string shotsPrefix = "";
    public readonly Dictionary<string, UiRect> rects = new();
    public readonly Dictionary<string, string> pictures = new();
    public readonly List<string> notes = new();
    public bool boostedFromHud, padShot, padBoost, done;
    public float windowWidth, windowHeight;

    protected override void OnStart() => StartSequence(Walk());

    static GameController Gc => Modules.Get<GameController>()!;

    UiRect Rect(string name, SceneObject? o)
    {
        ScreenInterface.UpdateLayout();
        var r = o?.GetComponent<RectTransform>()?.ScreenRect ?? default;
        rects[name] = r;
        return r;
    }

    static SceneObject? Find(string name) => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
        .Select(o => Find(o, name)).FirstOrDefault(o => o != null);

    static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (Find(o.Transform.GetChild(i).SceneObject, name) is { } f) return f;
        return null;
    }

    void Picture(string what)
    {
        var path = Scratch.ShotPath(shotsPrefix + what + ".png");
        ScreenCapture.Request(path);
        pictures[what] = path;
    }

    static IEnumerable Frames(int n) { for (int i = 0; i < n; i++) yield return WaitFrame.Instance; }

    IEnumerator Walk()
    {
        windowWidth = Screen.Width; windowHeight = Screen.Height;
        while (!(Gc.gameInProgress && Gc.carController.Alive() && Gc.carController!.state == eCarState.Ready && !Gc.blockRelease
                 && Gc.carController.Transform.LocalScale.X >= 0.999f))
            yield return WaitFrame.Instance;
        var fly = Gc.cameraFollow;
        while (fly != null && fly.FlyingOver) yield return WaitFrame.Instance;

        // One shot with the pad: the left stick pulls and aims, A launches, A held boosts.
        var pad = Gamepad.Scripted()!;
        pad.Connected = true;
        pad.LeftStick = Vector2.Normalize(new Vector2(0.15f, -1f));
        foreach (var f in Frames(40)) yield return f;
        Rect("gauge", Find("Gauge"));
        Picture("aim");
        foreach (var f in Frames(2)) yield return f;
        pad.Hold(PadButton.A);
        yield return WaitFrame.Instance;
        pad.Let(PadButton.A);
        pad.LeftStick = Vector2.Zero;
        var car = Gc.carController!;
        for (int i = 0; i < 180 && car.state != eCarState.Flying; i++) yield return WaitFrame.Instance;
        padShot = car.state == eCarState.Flying;

        // A press on the town badge in flight is the interface's: no boost.
        var badge = Rect("townBadge", Find("LevelBadge"));
        Pointer.Play(new PointerScript().Down(badge.Center).Wait(4).Up());
        foreach (var f in Frames(3)) yield return f;
        boostedFromHud = car.boosting;
        foreach (var f in Frames(3)) yield return f;
        pad.Hold(PadButton.A);
        foreach (var f in Frames(6)) yield return f;
        padBoost = car.boosting;
        pad.Let(PadButton.A);
        pad.Connected = false;

        // The player's F12: its notice must leave the gauge in sight.
        Keyboard.Tap(Key.F12);
        foreach (var f in Frames(3)) yield return f;
        Rect("notice", Find("ShotNotice")?.Transform.GetChild(0).SceneObject);
        Rect("gaugeInFlight", Find("Gauge"));
        Picture("notice");
        foreach (var f in Frames(2)) yield return f;

        GamePause.Pause();
        foreach (var f in Frames(3)) yield return f;
        Rect("pausePanel", Find("PauseMenu") is { } pm ? Find(pm, "Panel") : null);
        Rect("replaysButton", Find("Main") is { } main ? Find(main, "Replays") : null);
        Picture("pause");
        foreach (var f in Frames(2)) yield return f;

        var list = Modules.Get<ReplaysScreen>()!;
        list.Open();
        foreach (var f in Frames(3)) yield return f;
        Rect("replaysPanel", list.ScreenObject is { } ls ? Find(ls, "Panel") : null);
        Rect("replaysBack", list.ScreenObject is { } ls2 ? Find(ls2, "Back") : null);
        Picture("replays");
        foreach (var f in Frames(2)) yield return f;
        list.Close();
        GamePause.Resume();
        done = true;
        // The window is shared by the process's window tests: hand it on at the size they ask for, settled.
        WindowControl.Resize(1280, 720);
        for (int i = 0; i < 120 && Screen.Size != new Vector2(1280, 720); i++) yield return WaitFrame.Instance;
        foreach (var f in Frames(20)) yield return f;
        EngineRuntime.Current.RequestQuit();
    }
}

[Collection(WindowCollection.Name)]
[Trait("Process", "Own")] // four window sizes, half a minute: scripts/test.sh gives it a process of its own
public class InterfaceSizeWindowTests
{
    // The panels' pictures have a soft rim: their visible edge is 25 canvas units in (measured on the 1280x720
    // picture); a button keeps at least 8 more inside it.
    const float PanelShadow = 25 + 8;

    [SkippableTheory]
    [InlineData(640, 360)]
    [InlineData(2560, 1440)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)] // last: the shared window is left at the size the other window tests ask for
    public void Every_screen_fits_the_window_a_pad_plays_a_shot_and_nothing_covers_the_boost_gauge(int width, int height)
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        using var log = Log.Capture();
        var data = Scratch.NewPath();
        var settings = RealContent.Settings(data);
        SizeWalker walker;
        using (var host = new WindowHost(settings, new WindowOptions { Width = width, Height = height, FixedStep = 1 / 60f, Frames = 3000, SizeChosen = true, PicturesFolder = Path.Combine(data, "pictures") }))
        {
            host.Runtime.Scenes.LoadScene("Start");
            walker = new SceneObject("Size walker").AddComponent<SizeWalker>();
            walker.shotsPrefix = $"size-{width}x{height}-";
            Assert.Equal(0, host.Run());
        }
        var all = $"{width}x{height}: " + string.Join(", ", walker.rects.Select(kv => kv.Key + " " + kv.Value)) + " | errors: " + string.Join(" | ", log.Errors);
        Assert.True(walker.done, all);
        if ((walker.windowWidth, walker.windowHeight) != (width, height)) Skip.If(true, $"the display gave a {walker.windowWidth}x{walker.windowHeight} window");
        var scale = MathF.Sqrt(width / 1280f * (height / 720f));

        Assert.True(walker.padShot, "the pad's shot flew: " + all);
        Assert.True(walker.padBoost, "A held in the air boosts: " + all);
        Assert.False(walker.boostedFromHud, "a press on the town badge fired the boost: " + all);

        // The gauge scales with the window: 420 units wide at every size.
        var gauge = walker.rects["gauge"];
        Assert.InRange(gauge.Width, 420 * scale * 0.97f, 420 * scale * 1.03f);
        var notice = walker.rects["notice"];
        Assert.True(notice.Width > 0, all);
        Assert.False(Overlap(notice, walker.rects["gaugeInFlight"]), "the F12 notice covers the gauge: " + all);

        Assert.True(Inside(walker.rects["replaysButton"], walker.rects["pausePanel"], PanelShadow * scale), "the Replays button leaves the pause panel: " + all);
        Assert.True(Inside(walker.rects["replaysBack"], walker.rects["replaysPanel"], PanelShadow * scale), "the Back button leaves the replays panel: " + all);
        foreach (var r in walker.rects.Values) Assert.True(r.X >= -1 && r.Y >= -1 && r.X + r.Width <= width + 1 && r.Y + r.Height <= height + 1, all);

        // The pictures: the gauge's orange fill shows beside the notice, and the frame is drawn to its top row.
        var img = Raylib.LoadImage(walker.pictures["notice"]);
        try
        {
            Assert.Equal((width, height), (img.Width, img.Height));
            var g = walker.rects["gaugeInFlight"];
            var fillAt = new Vector2(g.X + g.Width * 0.45f, g.Y + g.Height / 2);
            var c = Raylib.GetImageColor(img, (int)fillAt.X, height - 1 - (int)fillAt.Y);
            Assert.True(c.R > 150 && c.G > 60 && c.B < 120, $"the gauge's fill is not in sight at {fillAt}: {c.R},{c.G},{c.B}; {all}");
            var top = Raylib.GetImageColor(img, width / 2, 1);
            Assert.False(top.R < 10 && top.G < 10 && top.B < 10, "the top row is black: the frame was not drawn at the window's size");
        }
        finally { Raylib.UnloadImage(img); }
        Assert.True(!log.Errors.Any(), all);
    }

    static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static bool Inside(UiRect inner, UiRect outer, float margin) =>
        inner.Width > 0 && outer.Width > 0 && inner.X >= outer.X + margin && inner.Y >= outer.Y + margin &&
        inner.X + inner.Width <= outer.X + outer.Width - margin && inner.Y + inner.Height <= outer.Y + outer.Height - margin;
}
