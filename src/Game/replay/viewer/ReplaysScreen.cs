using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static ReplayUi;

/// <summary>
/// The "Replays" list: the kept replays of won levels, newest first, six to a page, each with its level,
/// shots, coins, date and length and a Play button; a file that cannot be read shows why. A switch keeps or
/// stops keeping new replays. Opened from the pause menu's Replays button.
/// </summary>
public sealed class ReplaysScreen : Component, AutoRegisterModule
{
    public const int RowsPerPage = 6;

    [RuntimeState] public int page;
    /// <summary>The files on the list when it was last filled, newest first.</summary>
    [RuntimeState] public readonly List<string> files = new();

    Canvas? _canvas;
    SceneObject? _screen;
    Text? _pageLabel, _empty;
    Image? _switchOn, _switchOff;
    readonly List<(SceneObject row, Text label, Text detail, Button play)> _rows = new();
    SceneObject? _pauseButton;

    public bool IsOpen => _screen?.ActiveSelf == true;
    /// <summary>The list's screen, for the keys and pad to walk.</summary>
    public SceneObject? ScreenObject => _screen;

    protected override void OnCreate()
    {
        if (!ScreenInterface.IsAvailable) return;
        _canvas = Canvas("Replays list", 50);

        var dim = ScreenCover(_canvas.Transform, Dim);
        _screen = dim.SceneObject;
        var panel = Box(_screen.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 620), Panel, "MenuPanel");
        var p = panel.Transform;
        Local(Label(p, "Title", "", 40, Gold, new Vector2(0, 262), new Vector2(600, 60)), "replays.title");
        for (int i = 0; i < RowsPerPage; i++)
        {
            var row = Box(p, "Row " + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(0, 178 - i * 66), new Vector2(740, 58), Pill, "HintPill");
            var label = Label(row.Transform, "Label", "", 22, Color.White, new Vector2(-70, 13), new Vector2(560, 28), TextAnchor.MiddleLeft);
            // The two lines a little apart, so they stay apart at the largest text size too.
            var detail = Label(row.Transform, "Detail", "", 18, Soft, new Vector2(-70, -15), new Vector2(560, 24), TextAnchor.MiddleLeft);
            var play = Box(row.Transform, "Play", new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(116, 44), Green, "MenuButton");
            Local(Label(play.Transform, "Label", "", 22, Color.White, new Vector2(14, 0), new Vector2(80, 40)), "replays.play");
            var icon = Box(play.Transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-34, 0), new Vector2(24, 24), Color.White, "Play");
            icon.raycastTarget = false;
            var button = play.SceneObject.AddComponent<Button>();
            var index = i;
            button.OnClick.AddListener(() => Play(index));
            _rows.Add((row.SceneObject, label, detail, button));
        }
        _empty = Local(Label(p, "Empty", "", 24, Soft, new Vector2(0, 60), new Vector2(700, 40)), "replays.empty");

        // The bottom row keeps 40 units inside the panel's visible edge (its picture has a soft rim of about 24).
        var prev = Box(p, "Newer", new Vector2(0.5f, 0.5f), new Vector2(-315, -232), new Vector2(110, 48), Grey, "MenuButton");
        Local(Label(prev.Transform, "Label", "", 20, Color.White), "replays.newer");
        prev.SceneObject.AddComponent<Button>().OnClick.AddListener(() => ShowPage(page - 1));
        _pageLabel = Label(p, "Page", "", 20, Soft, new Vector2(-182, -232), new Vector2(120, 40));
        var next = Box(p, "Older", new Vector2(0.5f, 0.5f), new Vector2(-50, -232), new Vector2(110, 48), Grey, "MenuButton");
        Local(Label(next.Transform, "Label", "", 20, Color.White), "replays.older");
        next.SceneObject.AddComponent<Button>().OnClick.AddListener(() => ShowPage(page + 1));

        var keep = Box(p, "Keep", new Vector2(0.5f, 0.5f), new Vector2(122, -232), new Vector2(200, 48), new Color(1, 1, 1, 0), "MenuButton");
        Local(Label(keep.Transform, "Label", "", 20, Color.White, new Vector2(-40, 0), new Vector2(120, 40), TextAnchor.MiddleLeft), "replays.keep");
        _switchOn = Box(keep.Transform, "On", new Vector2(0.5f, 0.5f), new Vector2(62, 0), new Vector2(72, 36), Green, "SwitchTrack");
        Box(_switchOn.Transform, "Knob", new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(30, 30), Color.White, "SwitchKnob").raycastTarget = false;
        _switchOff = Box(keep.Transform, "Off", new Vector2(0.5f, 0.5f), new Vector2(62, 0), new Vector2(72, 36), Track, "SwitchTrack");
        Box(_switchOff.Transform, "Knob", new Vector2(0.5f, 0.5f), new Vector2(-18, 0), new Vector2(30, 30), Hex("#C9D1DE"), "SwitchKnob").raycastTarget = false;
        _switchOn.raycastTarget = _switchOff.raycastTarget = false;
        keep.SceneObject.AddComponent<Button>().OnClick.AddListener(ToggleKeep);

        var back = Box(p, "Back", new Vector2(0.5f, 0.5f), new Vector2(305, -232), new Vector2(130, 48), Grey, "MenuButton");
        Local(Label(back.Transform, "Label", "", 22, Color.White, new Vector2(14, 0), new Vector2(80, 40)), "menu.back");
        Box(back.Transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-38, 0), new Vector2(24, 24), Color.White, "Back").raycastTarget = false;
        back.SceneObject.AddComponent<Button>().OnClick.AddListener(Close);
        _screen.SetActive(false);
    }

    protected override void OnStart() => AddPauseMenuButton();

    /// <summary>A "Replays" button on the pause menu's main page, in the gap between Settings and Quit.</summary>
    void AddPauseMenuButton()
    {
        var page = SceneObject.Scene?.FindComponents<PauseMenu>().FirstOrDefault()?.mainPage;
        if (page == null) return;
        // Where the menu keeps a slot for it (its "ReplaysSlot"), else in the gap between Settings and Quit.
        var slot = FindChild(page, "ReplaysSlot")?.GetComponent<RectTransform>();
        var size = slot?.sizeDelta ?? new Vector2(360, 68);
        var b = Box(page.Transform, "Replays", new Vector2(0.5f, 0.5f), slot?.anchoredPosition ?? new Vector2(0, -68), size, Hex("#3B7DDD"), "MenuButton");
        // As the menu's own buttons: the label keeps clear of the icon, so a longer word never runs under it.
        Local(Label(b.Transform, "Label", "", 28, Color.White, new Vector2(15, 0), new Vector2(size.X - 110, size.Y)), "replays.title");
        Box(b.Transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-134, 0), new Vector2(34, 34), Color.White, "Play").raycastTarget = false;
        b.SceneObject.AddComponent<Button>().OnClick.AddListener(Open);
        b.SceneObject.AddComponent<ButtonJuice>();
        _pauseButton = b.SceneObject;
    }

    static SceneObject? FindChild(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.Transform.ChildCount; i++)
            if (parent.Transform.GetChild(i).SceneObject is { } c && c.Name == name) return c;
        return null;
    }

    public void Open()
    {
        if (_screen == null) return;
        _screen.SetActive(true);
        Refresh();
    }

    public void Close() => _screen?.SetActive(false);

    protected override void OnFrame()
    {
        if (IsOpen && Keyboard.Pressed(Key.Escape)) Close();
        // Over a replay the pause menu is not there, and neither is its button.
        if (_pauseButton != null && _pauseButton.ActiveSelf == ReplayViewer.Active) _pauseButton.SetActive(!ReplayViewer.Active);
    }

    public void Refresh()
    {
        files.Clear();
        files.AddRange(ReplayLibrary.Files(ReplayLibrary.Folder(EngineRuntime.Current.DataDirectory)));
        ShowPage(page);
    }

    void ShowPage(int p)
    {
        var pages = Math.Max(1, (files.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(p, 0, pages - 1);
        for (int i = 0; i < _rows.Count; i++)
        {
            var (row, label, detail, play) = _rows[i];
            var at = page * RowsPerPage + i;
            row.SetActive(at < files.Count);
            if (at >= files.Count) continue;
            if (Describe(files[at], out var title, out var line))
            {
                label.text = title;
                label.color = Color.White;
                play.interactable = true;
                play.SceneObject.SetActive(true);
            }
            else
            {
                label.text = Path.GetFileName(files[at]);
                label.color = Bad;
                play.SceneObject.SetActive(false);
            }
            detail.text = line;
        }
        _empty!.SceneObject.SetActive(files.Count == 0);
        _pageLabel!.text = files.Count == 0 ? "" : (page + 1) + " / " + pages;
        var keep = ReplaySaver.SaveEnabled;
        _switchOn!.SceneObject.SetActive(keep);
        _switchOff!.SceneObject.SetActive(!keep);
    }

    /// <summary>A row's two lines from the file's header alone; false with the reason when it is not a replay we can read.</summary>
    public static bool Describe(string path, out string title, out string detail)
    {
        var start = new byte[ReplayFormat.HeaderBytes];
        int n = 0;
        try
        {
            using var fs = SafeFiles.OpenRead(path, ReplayFormat.MaxFileBytes);
            for (int r; n < start.Length && (r = fs.Read(start, n, start.Length - n)) > 0;) n += r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            title = Path.GetFileName(path);
            detail = Texts.Format("replays.unreadable", e.Message);
            return false;
        }
        if (!ReplayFormat.TryReadHeader(start.AsSpan(0, n), out var f, out var error))
        {
            title = Path.GetFileName(path);
            detail = Shown(error);
            return false;
        }
        var h = f!;
        title = Texts.Format("replays.row", GeneratedTowns.DisplayReplayTitle(h.LevelName, h.LevelIndex), ClearedTownPanel.ShotsWord(h.Shots), h.Coins);
        var length = ((int)(h.Duration / 60)).ToString(CultureInfo.InvariantCulture) + ":" + ((int)(h.Duration % 60)).ToString("00", CultureInfo.InvariantCulture);
        detail = Texts.Format("replays.detail", ReplayLibrary.LocalTime(h.SavedAtUtc), length);
        return true;
    }

    void Play(int row)
    {
        var at = page * RowsPerPage + row;
        if (at >= files.Count) return;
        var viewer = Modules.Get<ReplayViewer>();
        if (viewer == null) return;
        Close();
        // A file that cannot be played shows its message in the viewer's box; the game goes on.
        viewer.Open(files[at]);
    }

    void ToggleKeep()
    {
        Modules.Storage?.SetValue(StorageIds.Settings_, ReplayLibrary.SaveSettingId, !ReplaySaver.SaveEnabled);
        Modules.Haptic?.Selection();
        ShowPage(page);
    }
}
