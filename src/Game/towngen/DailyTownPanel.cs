using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using OrvaneToolkit.Tamberlin.Scriptables;
using Slingtown.Engine;
using static ReplayUi;

/// <summary>
/// The daily town's panel: today's town (the same for every player, made from the UTC date), the best stars,
/// shots and coins kept for it today, and the time until the next one, counted by the "daily" countdown timer.
/// Play leaves the running town for it; the road of towns stays where it was. Opened from the Towns screen,
/// where it puts its own button (D or the pad's Y there, and in the map's focus order), and from the title card
/// (<see cref="DailyTownButton"/>); Enter or A plays, Esc, B or Back goes back where it was opened.
/// </summary>
public sealed class DailyTownPanel : Component, AutoRegisterModule
{
    /// <summary>The countdown to the next daily town (its unique id "daily"); without one the panel counts on the clock alone.</summary>
    public TimerScriptable? timer;
    /// <summary>Puts a "Daily town" button on the Towns screen.</summary>
    public bool buttonOnTownMap = true;

    [RuntimeState] public DateOnly shownDay;
    [RuntimeState] public string countdownText = "";

    Canvas? _canvas;
    SceneObject? _screen;
    Text? _date, _best, _countdown, _note, _playLabel;
    Image[] _stars = [];
    Button? _play, _back;
    Button? _mapButton;
    long _shownSeconds = -1;

    static readonly Color StarOn = Hex("#FFD54A"), StarOff = Hex("#5C6B87"), Ink = Color.White;

    public bool IsOpen => _screen?.ActiveSelf == true;

    /// <summary>The panel's button on the Towns screen (none when <see cref="buttonOnTownMap"/> is off).</summary>
    public Button? MapButton => _mapButton;

    long _escapeFrame = -1, _openedFrame = -1;
    /// <summary>The panel is open, or Esc closed it this frame: the pause menu leaves that Esc alone.</summary>
    public bool HasEscape => IsOpen || _escapeFrame == Time.FrameCount;

    /// <summary>Play, then Back, as keyboard or pad focus walks them.</summary>
    public IReadOnlyList<Button> FocusOrder => new[] { _play, _back }.Where(b => b != null && b.IsActiveAndEnabled).Select(b => b!).ToList();

    protected override void OnCreate()
    {
        if (!ScreenInterface.IsAvailable) return;
        _canvas = Canvas("Daily town", 46);
        var bg = ScreenCover(_canvas.Transform, Dim);
        _screen = bg.SceneObject;
        var panel = Box(_screen.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 470), Panel, "MenuPanel");
        var p = panel.Transform;
        Local(Label(p, "Title", "", 44, Gold, new Vector2(0, 178), new Vector2(560, 60)), "town.daily");
        _date = Label(p, "Date", "", 22, Soft, new Vector2(0, 134), new Vector2(560, 30));
        Local(Label(p, "Same", "", 20, Soft, new Vector2(0, 104), new Vector2(560, 28)), "daily.same");
        _stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            _stars[i] = Box(p, "Star" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(-66 + 66 * i, 46), new Vector2(58, 58), StarOff, "StarHollow");
            _stars[i].raycastTarget = false;
        }
        _best = Label(p, "Best", "", 24, Ink, new Vector2(0, -8), new Vector2(560, 34));
        var pill = Box(p, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, -66), new Vector2(440, 54), Pill, "HintPill");
        pill.raycastTarget = false;
        _countdown = Label(pill.Transform, "Label", "", 24, Ink);
        _note = Label(p, "Note", "", 18, Soft, new Vector2(0, -112), new Vector2(560, 26));
        _play = MakeButton(p, "Play", "daily.play", new Vector2(-92, -178), new Vector2(300, 64), Green, "Play", out _playLabel);
        _play.OnClick.AddListener(PlayToday);
        _back = MakeButton(p, "Back", "menu.back", new Vector2(170, -178), new Vector2(180, 64), Grey, "Back", out _);
        _back.OnClick.AddListener(Back);
        _screen.SetActive(false);
    }

    protected override void OnStart()
    {
        if (buttonOnTownMap && Modules.Get<TownMap>() is { } map)
        {
            _mapButton = map.AddButton("Daily town", "daily.button", new Vector2(0, 1), new Vector2(40 + 128, -128), new Vector2(256, 56), Hex("#E0892B"), "Star");
            _mapButton?.OnClick.AddListener(OpenFromMap);
        }
    }

    static Button MakeButton(Transform parent, string name, string key, Vector2 at, Vector2 size, Color color, string icon, out Text label)
    {
        var img = Box(parent, name, new Vector2(0.5f, 0.5f), at, size, color, "MenuButton");
        // The label keeps to the right of the icon, so a longer word never runs under it.
        label = Local(Label(img.Transform, "Label", "", size.Y >= 60 ? 26 : 24, Color.White, new Vector2(17, 0), new Vector2(size.X - 62, size.Y)), key);
        Icon(img.Transform, icon, new Vector2(-size.X / 2 + 30, 0), 26);
        var b = img.SceneObject.AddComponent<Button>();
        img.SceneObject.AddComponent<ButtonJuice>();
        return b;
    }

    // Opened from the Towns screen: Back goes back there; opened elsewhere (the title card), Back only closes it.
    bool _fromMap;

    /// <summary>Shows the panel with today's town and its records; Back closes it.</summary>
    public void Open() => Show(fromMap: false);

    void Show(bool fromMap)
    {
        if (_screen == null) return;
        _fromMap = fromMap;
        _shownSeconds = -1;
        Refresh();
        _screen.SetActive(true);
        _openedFrame = Time.FrameCount;
        Log.Info("Daily town panel: " + GeneratedTowns.DailyKey(shownDay) + ", next in " + countdownText + ".");
    }

    void OpenFromMap()
    {
        Modules.Get<TownMap>()?.Close();
        Show(fromMap: true);
    }

    public void Close() => _screen?.SetActive(false);

    /// <summary>Back to where it came from: the Towns screen, or the game.</summary>
    public void Back()
    {
        Close();
        if (_fromMap) Modules.Get<TownMap>()?.Open();
    }

    public void PlayToday()
    {
        var gc = Modules.Get<GameController>();
        if (gc == null) return;
        if (GamePause.Paused) GamePause.Resume();
        if (gc.PlayDaily()) Close();
        else Log.Info("Daily town panel: the daily town cannot start now (a town is loading).");
    }

    void Refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        var day = GeneratedTowns.DayOf(DeviceClock.Current.UtcNow);
        shownDay = day;
        _date!.text = Texts.Format("daily.date", day);
        var key = GeneratedTowns.DailyKey(day);
        int stars = 0, shots = 0, coins = 0;
        if (Modules.Storage is { } s)
        {
            stars = TownRecords.Stars(s, key);
            shots = TownRecords.Shots(s, key);
            coins = TownRecords.Coins(s, key);
        }
        for (int k = 0; k < _stars.Length; k++)
        {
            _stars[k].color = k < stars ? StarOn : StarOff;
            _stars[k].sprite = SpriteOf(k < stars ? "Star" : "StarHollow");
        }
        var gc = Modules.Get<GameController>();
        var playing = gc != null && gc.currentLevelIndex == LevelsManager.DailyIndex && Modules.Get<LevelsManager>()?.Daily?.AssetPath == GeneratedTowns.DailyPrefix + day.ToString("yyyy-MM-dd", inv);
        _best!.text = shots > 0 ? Texts.Format("daily.best", ClearedTownPanel.ShotsWord(shots), coins) : Texts.Get("daily.notWon");
        _note!.text = Texts.Get(playing ? "daily.playingNow" : "daily.roadWaits");
        _playLabel!.text = Texts.Get(playing ? "map.startAgain" : shots > 0 ? "daily.playAgain" : "daily.play");
        UpdateCountdown();
    }

    void UpdateCountdown()
    {
        var left = GeneratedTowns.SecondsToNextDay(DeviceClock.Current.UtcNow);
        long shown = left;
        if (timer != null)
        {
            // The timer runs on the device clock; set it again whenever it does not end at the next UTC midnight
            // (never started, run out, or the clock or its zone moved).
            if (!timer.IsActive() || Math.Abs(timer.GetSeconds(false) - left) > 2) timer.CountDown(left);
            shown = Math.Max(0, timer.GetSeconds(false));
        }
        if (shown == _shownSeconds) return;
        _shownSeconds = shown;
        countdownText = (shown / 3600).ToString(CultureInfo.InvariantCulture) + ":" + (shown / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" +
                        (shown % 60).ToString("00", CultureInfo.InvariantCulture);
        if (_countdown != null) _countdown.text = Texts.Format("daily.nextIn", countdownText);
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            // On the Towns screen, D (or the pad's Y) opens the panel as its button does.
            if (_mapButton != null && Modules.Get<TownMap>() is { IsOpen: true } && (Keyboard.Pressed(Key.D) || Gamepad.Pressed(PadButton.Y))) OpenFromMap();
            return;
        }
        // The key that opened the panel is not also an answer on it.
        if (_openedFrame == Time.FrameCount) return;
        if (Keyboard.Pressed(Key.Escape) || Gamepad.Pressed(PadButton.B)) { _escapeFrame = Time.FrameCount; Back(); return; }
        if (Keyboard.Pressed(Key.Enter) && !Keyboard.AltHeld || Gamepad.Pressed(PadButton.A)) { PlayToday(); return; }
        // A new day while the panel is open: its town and records are another day's.
        if (GeneratedTowns.DayOf(DeviceClock.Current.UtcNow) != shownDay) Refresh();
        else UpdateCountdown();
    }
}
