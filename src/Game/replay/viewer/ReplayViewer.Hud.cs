/*
 * Builds the replay screen and keeps it in step with the viewer's clock. BuildHud runs once from
 * OnCreate and leaves the controls hidden; LevelLoaded shows them and Close hides them. While a
 * replay runs, OnFrame calls UpdateScrub before it moves the clock and UpdateHud after Apply has
 * posed the scene, so the bar and the coin count show the time just drawn. The message box hangs
 * on the canvas beside the controls, not under them, so a refused file can be reported while they
 * are hidden. Where no screen interface exists the fields stay null and the methods here return
 * early.
 */
using System.Globalization;
using System.Numerics;
using Slingtown.Engine;
using static ReplayUi;

/// <summary>The viewer's screen: what is playing, the timeline bar with its knob, play/pause and the speeds, Back.</summary>
public sealed partial class ReplayViewer
{
    Canvas? _canvas;
    SceneObject? _hud;
    Text? _title, _clock, _coins, _message;
    Image? _barFill, _knob, _playIcon;
    RectTransform? _bar;
    readonly List<(float speed, Image image)> _speedButtons = new();
    /// <summary>
    /// While set, OnFrame leaves the clock to the pointer and Apply fires no effects or coins.
    /// </summary>
    bool _scrubbing;

    void BuildHud()
    {
        if (!ScreenInterface.IsAvailable) return;
        _canvas = Canvas("Replay viewer", 45);
        var root = _canvas.Transform;

        _hud = Element<RectTransform>(root, "Hud", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero).SceneObject;
        var hud = _hud.Transform;

        var top = Box(hud, "Title", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(760, 52), Pill, "HintPill");
        _title = Label(top.Transform, "Label", "", 24, Color.White);
        var back = Box(hud, "Back", new Vector2(0, 1), new Vector2(86, -22), new Vector2(150, 52), Grey, "MenuButton");
        Icon(back.Transform, "Back", new Vector2(-44, 0), 28);
        Local(Label(back.Transform, "Label", "", 24, Color.White, new Vector2(22, 0), new Vector2(92, 52)), "menu.back");
        back.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Close());
        var coins = Box(hud, "Coins", new Vector2(1, 1), new Vector2(-96, -22), new Vector2(170, 52), Pill, "HintPill");
        _coins = Label(coins.Transform, "Label", "0", 26, Gold);

        var panel = Box(hud, "Controls", new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(1180, 92), Panel, "HintPill");
        var p = panel.Transform;
        var play = Box(p, "Play", new Vector2(0.5f, 0.5f), new Vector2(-540, 0), new Vector2(64, 64), Green, "RoundButton");
        _playIcon = Icon(play.Transform, "Pause", Vector2.Zero, 30);
        play.SceneObject.AddComponent<Button>().OnClick.AddListener(TogglePause);
        // Centres fall at -455, -369 and -283, leaving 8 units between buttons 78 wide. The last
        // one ends at -244 and the timeline starts at -210, so a fourth speed would overlap the
        // bar.
        float x = -455;
        foreach (var (s, name) in new[] { (0.25f, "×0.25"), (1f, "×1"), (2f, "×2") })
        {
            var b = Box(p, "Speed " + name, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(78, 48), Grey, "MenuButton");
            Label(b.Transform, "Label", name, 22, Color.White);
            var speedOf = s;
            b.SceneObject.AddComponent<Button>().OnClick.AddListener(() => SetSpeed(speedOf));
            _speedButtons.Add((s, b));
            x += 86;
        }
        _bar = Box(p, "Timeline", new Vector2(0.5f, 0.5f), new Vector2(140, 10), new Vector2(700, 18), Track, "GaugeTrack").RectTransform;
        _barFill = Box(_bar.Transform, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(700, 18), Blue, "GaugeFill");
        // Pivoted on its left edge, the fill grows to the right only; a centred pivot would spread
        // it both ways from the bar's start.
        _barFill.RectTransform.pivot = new Vector2(0, 0.5f);
        _barFill.raycastTarget = false;
        _knob = Box(_bar.Transform, "Knob", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 30), Color.White, "SwitchKnob");
        _knob.raycastTarget = false;
        _clock = Label(p, "Time", "", 20, Soft, new Vector2(140, -26), new Vector2(700, 26));
        ShowHud(false);

        var msg = Box(root, "Message", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 120), Panel, "MenuPanel");
        // The label must stay a direct child of the box: showing, hiding and MessageShown all
        // reach the box through the label's parent.
        _message = Label(msg.Transform, "Label", "", 24, Color.White);
        msg.SceneObject.AddComponent<Button>().OnClick.AddListener(HideMessage);
        msg.SceneObject.SetActive(false);
    }

    void ShowHud(bool on) => _hud?.SetActive(on);

    /// <summary>
    /// Only the shown text is translated; lastError and the log keep the English wording that Shown
    /// matches against.
    /// </summary>
    void ShowMessage(string text)
    {
        if (_message == null) return;
        _message.text = Shown(text) + "\n" + Texts.Get("viewer.clickToClose");
        _message.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
    }

    public void HideMessage() => _message?.SceneObject.Transform.Parent!.SceneObject.SetActive(false);

    /// <summary>The message about the last file that could not be played, while it shows.</summary>
    public string? MessageShown => _message?.SceneObject.Transform.Parent!.SceneObject.ActiveSelf == true ? _message.text : null;

    /// <summary>The timeline bar on the screen, in pixels from the bottom-left.</summary>
    public UiRect TimelineRect => _bar?.ScreenRect ?? default;

    /// <summary>
    /// A drag must begin on the bar but may then leave it: the position is clamped to the bar's
    /// ends until release.
    /// </summary>
    void UpdateScrub()
    {
        if (_bar == null || file == null) return;
        var pointer = Pointer.Position;
        if (Pointer.Down && _bar.SceneObject.ActiveInHierarchy && Grown(_bar.ScreenRect).Contains(pointer)) _scrubbing = true;
        if (!_scrubbing) return;
        var r = _bar.ScreenRect;
        // With the bar 700 pixels wide from X 400, a pointer at 575 gives 0.25, or 10 s of a 40 s
        // replay. A bar without width seeks to 0 instead of dividing by zero.
        Seek(r.Width > 0 ? Math.Clamp((pointer.X - r.X) / r.Width, 0f, 1f) * file.Duration : 0f);
        // Cleared after the seek, so the release position still counts. Testing Held as well ends
        // a drag whose release frame went unnoticed.
        if (Pointer.Up || !Pointer.Held) _scrubbing = false;
    }

    /// <summary>The bar is thin: a press a little above or below it still grabs it.</summary>
    static UiRect Grown(UiRect r) => new(r.X - 8, r.Y - 14, r.Width + 16, r.Height + 28);

    void UpdateHud()
    {
        if (file == null || _bar == null) return;
        var f = file;
        // A replay of zero length shows a full bar.
        var u = f.Duration > 0 ? Math.Clamp(time / f.Duration, 0f, 1f) : 1f;
        // Canvas units, not the screen pixels UpdateScrub works in: a quarter of the way through,
        // the fill is 175 of 700 wide.
        var width = _bar.sizeDelta.X;
        _barFill!.RectTransform.sizeDelta = new Vector2(width * u, _bar.sizeDelta.Y);
        _knob!.RectTransform.anchoredPosition = new Vector2(width * u, 0);
        _clock!.text = Clock(time) + " / " + Clock(f.Duration) + (paused ? "   " + Texts.Get("viewer.paused") : speed != 1f ? "   ×" + speed.ToString("0.##", CultureInfo.InvariantCulture) : "");
        _title!.text = Texts.Format("viewer.title", GeneratedTowns.DisplayReplayTitle(f.LevelName, f.LevelIndex), ClearedTownPanel.ShotsWord(f.Shots), ReplayLibrary.LocalTime(f.SavedAtUtc));
        _coins!.text = Texts.Format("viewer.coins", _coinsShown);
        _playIcon!.sprite = SpriteOf(paused ? "Play" : "Pause");
        foreach (var (s, img) in _speedButtons) img.color = s == speed ? Blue : Grey;
    }

    /// <summary>
    /// Minutes and seconds to a tenth, with a point in every language: 75.5 gives "1:15.5".
    /// </summary>
    static string Clock(float s) => ((int)(s / 60)).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00.0", CultureInfo.InvariantCulture);

    void SpillCoin(ReplayMark m)
    {
        // The coin pops where it came out and flies to the viewer's counter: the player's cash is not touched.
        if (_coins == null || !Camera.Main.Alive()) return;
        var screen = Camera.Main.WorldToScreenPoint(m.Position);
        // A point behind the camera has no meaningful place on the screen.
        if (screen.Z <= 0) return;
        var coin = Box(_canvas!.Transform, "Coin", Vector2.Zero, Vector2.Zero, new Vector2(34, 34), Gold, "SwitchKnob");
        coin.raycastTarget = false;
        coin.SceneObject.Transform.Position = new Vector3(screen.X, screen.Y, 0);
        StartSequence(FlyCoin(coin.SceneObject));
    }

    /// <summary>
    /// Flies on unscaled frame time, not the viewer's clock, so pausing or changing speed does not
    /// alter a coin in flight. It also destroys the coin, which Close does not track.
    /// </summary>
    System.Collections.IEnumerator FlyCoin(SceneObject coin)
    {
        var start = coin.Transform.Position;
        float t = 0;
        while (t < 0.8f && coin.Alive() && _coins.Alive())
        {
            t += Time.UnscaledDeltaTime;
            // Read again each frame, so the coin still meets the counter if the layout moves.
            var end = _coins.Transform.Position;
            var u = t / 0.8f;
            // Squaring makes the coin start slowly and speed up: at 0.4 s, half the time, it has
            // covered a quarter of the way.
            coin.Transform.Position = Vector3.Lerp(start, end, u * u);
            coin.Transform.LocalScale = new Vector3(1.2f - 0.5f * u);
            yield return null;
        }
        SceneObject.Destroy(coin);
    }
}
