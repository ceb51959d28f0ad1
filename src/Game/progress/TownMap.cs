using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static ReplayUi;

/// <summary>
/// The "Towns" screen: every town reached as a node on a winding road, with its stars and best results, and a
/// few locked towns ahead greyed out. A node picks its town; the card below plays it (a won town played again
/// does not move the furthest town reached), plays its best kept replay, or the map closes and the game goes
/// on. The road scrolls with the wheel and by dragging; Left/Right (or Tab) walk the towns, Enter plays, Esc
/// closes. Opened from the title card, the pause menu and the cleared-town window.
/// </summary>
public sealed class TownMap : Component, AutoRegisterModule
{
    /// <summary>Locked towns shown past the furthest one reached.</summary>
    public int lockedShown = 2;
    /// <summary>At least this many towns on the road (the shipped towns), locked or not.</summary>
    public int minimumTowns = 12;
    /// <summary>Reference pixels between two towns along the road.</summary>
    public float spacing = 180f;
    /// <summary>Reference pixels the road swings up and down.</summary>
    public float swing = 95f;
    /// <summary>Pixels a press must move before it drags the road instead of pressing a town.</summary>
    public float dragThreshold = 10f;
    /// <summary>Reference pixels one wheel notch scrolls.</summary>
    public float wheelStep = 120f;

    [RuntimeState] public int selected;
    [RuntimeState] public float scroll;
    [RuntimeState] public int reached;
    [RuntimeState] public string? bestReplay;

    /// <summary>One town on the road.</summary>
    public sealed class Node
    {
        public int Town;
        public bool Locked, Won;
        public int Stars, Shots, Coins;
        public Button Button = null!;
        public Image Disc = null!, Ring = null!;
        public Text Number = null!, Records = null!;
        public Image[] StarImages = [];
        public Image? Lock;
        public Vector2 At;
    }

    [RuntimeState] public readonly List<Node> nodes = new();

    Canvas? _canvas;
    SceneObject? _screen;
    RectTransform? _road;
    Text? _cardTitle, _cardLine, _cardNote, _totalStars, _playLabel, _continueLabel;
    Image[] _cardStars = [];
    Button? _play, _watch, _continue, _back;
    SceneObject? _watchOff;
    readonly List<(Button, SceneObject)> _rings = new();
    readonly List<SceneObject> _roadMade = new();
    bool _pressedOnMap, _dragged;
    Vector2 _pressAt;
    float _scrollAtPress;

    static readonly Color Ground = Hex("#1E4A3C"), Land = Hex("#2B5E4A"), Water = Hex("#214C63"), RoadOn = Hex("#F4E7C8"), RoadOff = Hex("#FFFFFF33"),
        Won = Hex("#3B7DDD"), Next = Hex("#E0892B"), LockedDisc = Hex("#3A4458"), Star = Hex("#FFD54A"), StarOff = Hex("#5C6B87"), Ink = Color.White;

    public bool IsOpen => _screen?.ActiveSelf == true;

    long _escapeFrame = -1;
    /// <summary>The map is open, or Esc closed it this frame: the pause menu leaves that Esc alone.</summary>
    public bool HasEscape => IsOpen || _escapeFrame == Time.FrameCount;

    /// <summary>The screen's full-window element, for what other screens put on it (the daily town's button).</summary>
    public Transform? Screen => _screen?.Transform;

    /// <summary>The town map's controls in the order keyboard or pad focus walks them: the towns along the road, the card's buttons, the added ones, Back.</summary>
    public IReadOnlyList<Button> FocusOrder
    {
        get
        {
            var order = new List<Button>();
            foreach (var n in nodes) if (!n.Locked) order.Add(n.Button);
            foreach (var b in CardButtons()) order.Add(b);
            if (_back != null && _back.IsActiveAndEnabled) order.Add(_back);
            return order;
        }
    }

    protected override void OnCreate()
    {
        if (!ScreenInterface.IsAvailable) return;
        _canvas = Canvas("Town map", 45);
        var bg = ScreenCover(_canvas.Transform, Ground);
        _screen = bg.SceneObject;
        var s = _screen.Transform;

        var road = Element<RectTransform>(s, "Road", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        _road = road;

        var top = Box(s, "Top", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1240, 76), Hex("#10261FCC"), "HintPill");
        top.raycastTarget = false;
        var title = Local(Label(top.Transform, "Title", "Towns", 40, Gold, new Vector2(-470, 0), new Vector2(280, 60), TextAnchor.MiddleLeft), "menu.towns");
        Box(top.Transform, "StarIcon", new Vector2(0.5f, 0.5f), new Vector2(-250, 0), new Vector2(34, 34), Star, "Star").raycastTarget = false;
        _totalStars = Label(top.Transform, "Stars", "", 26, Ink, new Vector2(-140, 0), new Vector2(180, 40), TextAnchor.MiddleLeft);
        Local(Label(top.Transform, "Hint", "", 19, Soft, new Vector2(150, 0), new Vector2(420, 40)), "map.hint");
        title.raycastTarget = false;
        _continue = MakeButton(top.Transform, "Continue", "map.continue", new Vector2(505, 0), new Vector2(210, 56), Green, null, out _continueLabel);
        _continue.OnClick.AddListener(Continue);

        var card = Box(s, "Card", new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(1120, 148), Hex("#1B2433F2"), "HintPill");
        var c = card.Transform;

        // The left block starts 50 px in from the card's rounded end.
        _cardTitle = Label(c, "Town", "", 36, Gold, new Vector2(-510 + 90, 30), new Vector2(180, 50), TextAnchor.MiddleLeft);
        _cardStars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            _cardStars[i] = Box(c, "Star" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(-300 + 36 * i, 30), new Vector2(32, 32), Star, "Star");
            _cardStars[i].raycastTarget = false;
        }
        _cardLine = Label(c, "Records", "", 22, Ink, new Vector2(-510 + 240, -12), new Vector2(480, 32), TextAnchor.MiddleLeft);
        _cardNote = Label(c, "Note", "", 18, Soft, new Vector2(-510 + 240, -42), new Vector2(480, 28), TextAnchor.MiddleLeft);
        _play = MakeButton(c, "Play", "map.play", new Vector2(96, 0), new Vector2(190, 64), Green, "Play", out _playLabel);
        _play.OnClick.AddListener(PlaySelected);
        _watch = MakeButton(c, "Watch", "map.bestReplay", new Vector2(306, 0), new Vector2(210, 64), Blue, "Play", out _);
        _watch.OnClick.AddListener(WatchSelected);
        var off = Box(c, "NoReplay", new Vector2(0.5f, 0.5f), new Vector2(306, 0), new Vector2(210, 64), Hex("#2E3C55"), "MenuButton");
        off.raycastTarget = false;
        Local(Label(off.Transform, "Label", "", 20, Soft), "map.noReplay");
        _watchOff = off.SceneObject;
        _back = MakeButton(c, "Back", "menu.back", new Vector2(478, 0), new Vector2(110, 64), Grey, null, out _);
        _back.OnClick.AddListener(Close);
        _screen.SetActive(false);
    }

    Button MakeButton(Transform parent, string name, string key, Vector2 at, Vector2 size, Color color, string? icon, out Text label)
    {
        // Its focus ring first, so it is drawn under the button.
        var ring = Box(parent, name + " ring", new Vector2(0.5f, 0.5f), at, size + new Vector2(14, 14), Gold, "MenuButton");
        ring.raycastTarget = false;
        ring.SceneObject.SetActive(false);
        var img = Box(parent, name, new Vector2(0.5f, 0.5f), at, size, color, "MenuButton");
        // With an icon the label keeps to the right of it, so a longer word never runs under it.
        label = Local(Label(img.Transform, "Label", "", size.Y >= 60 ? 26 : 24, Color.White, icon == null ? Vector2.Zero : new Vector2(17, 0),
            new Vector2(size.X - (icon == null ? 30 : 62), size.Y)), key);
        if (icon != null) Icon(img.Transform, icon, new Vector2(-size.X / 2 + 30, 0), 26);
        var b = img.SceneObject.AddComponent<Button>();
        img.SceneObject.AddComponent<ButtonJuice>();
        _rings.Add((b, ring.SceneObject));
        return b;
    }

    public void Open()
    {
        if (_screen == null) return;
        Build();
        var gc = Modules.Get<GameController>();
        var at = gc == null || gc.currentLevelIndex < 0 ? reached : Math.Min(gc.currentLevelIndex, reached);
        Select(at, centre: true);
        FocusCard(-1);
        _screen.SetActive(true);
        _openedFrame = Time.FrameCount;
        Log.Info("Town map: " + (reached + 1) + " town" + (reached == 0 ? "" : "s") + " reached.");
    }

    public void Close() => _screen?.SetActive(false);

    long _openedFrame = -1;

    /// <summary>Back to the game where it was (the pause menu, if it was paused, stays).</summary>
    public void Continue()
    {
        Close();
        if (GamePause.Paused) GamePause.Resume();
    }

    /// <summary>Makes the road anew from the saved records.</summary>
    void Build()
    {
        foreach (var o in _roadMade) SceneObject.Destroy(o);
        _roadMade.Clear();
        nodes.Clear();
        var storage = Modules.Storage;
        reached = storage == null ? 0 : TownRecords.Reached(storage);
        var count = Math.Max(minimumTowns, reached + 1 + lockedShown);
        var road = _road!.Transform;
        int starsTotal = 0, won = 0;

        // Patches of land and water behind the road, so it reads as a map.
        for (int i = 0; i < count; i += 2)
        {
            var blob = Box(road, "Land", new Vector2(0.5f, 0.5f), new Vector2(i * spacing + 60, (i % 4 == 0 ? 150 : -170)), new Vector2(300, 200), i % 6 == 4 ? Water : Land, "RoundButton");
            blob.raycastTarget = false;
            _roadMade.Add(blob.SceneObject);
        }
        for (int i = 0; i + 1 < count; i++)
        {
            var (a, b) = (Place(i), Place(i + 1));
            var steps = (int)(Vector2.Distance(a, b) / 22f);
            for (int k = 1; k < steps; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)steps);
                var dot = Box(road, "Road", new Vector2(0.5f, 0.5f), p, new Vector2(12, 12), i + 1 <= reached ? RoadOn : RoadOff, "SwitchKnob");
                dot.raycastTarget = false;
                _roadMade.Add(dot.SceneObject);
            }
        }
        for (int i = 0; i < count; i++)
        {
            var key = TownRecords.Key(i);
            var n = new Node { Town = i, Locked = i > reached, At = Place(i) };
            if (storage != null)
            {
                n.Stars = TownRecords.Stars(storage, key);
                n.Shots = TownRecords.Shots(storage, key);
                n.Coins = TownRecords.Coins(storage, key);
            }
            // Towns before the furthest reached were won, records or not (a save from before records were kept).
            n.Won = i < reached || n.Stars > 0;
            starsTotal += n.Stars;
            if (n.Won) won++;
            MakeNode(road, n);
            nodes.Add(n);
        }
        // The stars earned of the most the towns won could have.
        _totalStars!.text = starsTotal.ToString(CultureInfo.InvariantCulture) + " / " + (3 * won).ToString(CultureInfo.InvariantCulture);
        scroll = Math.Clamp(scroll, 0, MaxScroll());
        Place();
    }

    Vector2 Place(int i) => new(i * spacing, swing * MathF.Sin(i * 0.85f) + 10);

    void MakeNode(Transform road, Node n)
    {
        var ring = Box(road, "Town " + (n.Town + 1), new Vector2(0.5f, 0.5f), n.At, new Vector2(112, 112), new Color(1, 1, 1, 0), "MapNode");
        _roadMade.Add(ring.SceneObject);
        n.Ring = ring;
        var disc = Box(ring.Transform, "Disc", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(88, 88),
            n.Locked ? LockedDisc : n.Won ? Won : Next, "MapNode");
        disc.raycastTarget = false;
        n.Disc = disc;
        n.Number = Label(ring.Transform, "Number", (n.Town + 1).ToString(CultureInfo.InvariantCulture), 34, n.Locked ? Hex("#8792A8") : Ink, new Vector2(0, n.Locked ? 14 : 2), new Vector2(90, 50));
        if (n.Locked)
        {
            n.Lock = Box(ring.Transform, "Lock", new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(26, 26), Hex("#8792A8"), "Lock");
            n.Lock.raycastTarget = false;
        }
        n.StarImages = new Image[3];
        for (int k = 0; k < 3; k++)
        {
            var earned = k < n.Stars;
            var img = Box(ring.Transform, "Star" + (k + 1), new Vector2(0.5f, 0.5f), new Vector2(-30 + 30 * k, k == 1 ? -62 : -56), new Vector2(28, 28),
                n.Locked ? new Color(1, 1, 1, 0.12f) : earned ? Star : StarOff, earned ? "Star" : "StarHollow");
            img.raycastTarget = false;
            n.StarImages[k] = img;
        }
        var line = n.Locked ? Texts.Get("map.locked") : n.Shots > 0 ? Texts.Format("map.node.record", ClearedTownPanel.ShotsWord(n.Shots), n.Coins) : Texts.Get(n.Won ? "map.won" : "map.next");
        n.Records = Label(ring.Transform, "Records", line, 17, n.Locked ? Hex("#8792A8") : Soft, new Vector2(0, -88), new Vector2(170, 24));
        var button = ring.SceneObject.AddComponent<Button>();
        button.interactable = !n.Locked;
        var town = n.Town;
        button.OnClick.AddListener(() => { if (!_dragged) Select(town, centre: false); });
        n.Button = button;
    }

    /// <summary>The screen's width in the canvas's reference pixels.</summary>
    float Width => _canvas != null ? Pointer.ScreenSize.X / Math.Max(1e-3f, _canvas.ScaleFor(Pointer.ScreenSize)) : 1280f;

    float MaxScroll() => Math.Max(0, (nodes.Count - 1) * spacing + 2 * 120f - Width);

    void Place()
    {
        if (_road != null) _road.anchoredPosition = new Vector2(120f - scroll, 6);
    }

    /// <summary>Picks a reached town and shows it on the card; <paramref name="centre"/> scrolls it to the middle.</summary>
    public void Select(int town, bool centre)
    {
        if (nodes.Count == 0) return;
        selected = Math.Clamp(town, 0, Math.Min(reached, nodes.Count - 1));
        if (centre) scroll = Math.Clamp(selected * spacing + 120f - Width / 2, 0, MaxScroll());
        else
        {
            // Keep the picked town on the screen.
            var x = selected * spacing + 120f - scroll;
            if (x < 90) scroll = Math.Clamp(scroll - (90 - x), 0, MaxScroll());
            else if (x > Width - 90) scroll = Math.Clamp(scroll + (x - (Width - 90)), 0, MaxScroll());
        }
        Place();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var on = i == selected;
            n.Ring.color = on ? new Color(1, 1, 1, 0.95f) : new Color(1, 1, 1, 0);
            n.Ring.Transform.LocalScale = on ? new Vector3(1.08f, 1.08f, 1) : Vector3.One;
        }
        var sel = nodes[selected];
        _cardTitle!.text = LevelsManager.DisplayTitleOf(sel.Town);
        for (int k = 0; k < 3; k++)
        {
            var earned = k < sel.Stars;
            _cardStars[k].color = earned ? Star : StarOff;
            _cardStars[k].sprite = SpriteOf(earned ? "Star" : "StarHollow");
        }
        var par = Modules.Get<TownProgress>() is { } tp ? tp.stars?.Par(sel.Town, 0) ?? 0 : 0;
        var parText = par > 0 ? Texts.Format("map.par", par) : "";
        _cardLine!.text = sel.Shots > 0 ? Texts.Format("map.best", ClearedTownPanel.ShotsWord(sel.Shots), sel.Coins) + parText
            : sel.Won ? Texts.Get("map.wonBeforeStars") : Texts.Get("map.notWon") + parText;
        var gc = Modules.Get<GameController>();
        var playing = gc != null && gc.currentLevelIndex == sel.Town && !gc.LevelWon;
        _cardNote!.text = playing ? Texts.Get("map.playingNow") : sel.Won ? Texts.Format("map.keepsWay", LevelsManager.DisplayTitleOf(reached)) : Texts.Get("map.furthest");
        _playLabel!.text = Texts.Get(playing ? "map.startAgain" : sel.Won ? "map.playAgain" : "map.play");
        bestReplay = BestReplay(sel.Town);
        _watch!.SceneObject.SetActive(bestReplay != null);
        _watchOff!.SetActive(bestReplay == null);
    }

    public void PlaySelected()
    {
        var gc = Modules.Get<GameController>();
        if (gc == null || selected > reached) return;
        if (GamePause.Paused) GamePause.Resume();
        if (gc.PlayLevel(selected)) Close();
        else Log.Info("Town map: town " + (selected + 1) + " cannot start now (a town is loading).");
    }

    public void WatchSelected()
    {
        if (bestReplay == null || Modules.Get<ReplayViewer>() is not { } viewer) return;
        Close();
        Modules.Get<ReplaysScreen>()?.Close();
        viewer.Open(bestReplay);
    }

    /// <summary>-1 while the keys walk the road; else the picked one of the card's buttons (Play, Best replay, Continue, then those other screens added).</summary>
    [RuntimeState] public int cardFocus = -1;

    List<Button> CardButtons()
    {
        var list = new List<Button>(3 + _added.Count);
        foreach (var b in new[] { _play, _watch, _continue }) if (b != null && b.IsActiveAndEnabled) list.Add(b);
        foreach (var b in _added) if (b.Alive() && b.IsActiveAndEnabled) list.Add(b);
        return list;
    }

    readonly List<Button> _added = new();

    /// <summary>
    /// A button another screen puts on the map (the daily town's), anchored to the screen at <paramref name="anchor"/>;
    /// the keys and the pad reach it after Continue, with the same focus ring as the map's own.
    /// </summary>
    public Button? AddButton(string name, string key, Vector2 anchor, Vector2 at, Vector2 size, Color color, string icon)
    {
        if (_screen == null) return null;
        var b = MakeButton(_screen.Transform, name, key, at, size, color, icon, out _);
        foreach (var rt in new[] { b.SceneObject.GetComponent<RectTransform>(), _rings[^1].Item2.GetComponent<RectTransform>() })
            if (rt != null)
            {
                rt.anchorMin = rt.anchorMax = anchor;
                rt.anchoredPosition = at;
            }
        _added.Add(b);
        return b;
    }

    /// <summary>Picks a card button by the keys (-1: back to the road); the picked one stands out a little.</summary>
    public void FocusCard(int at)
    {
        var card = CardButtons();
        cardFocus = at < 0 ? -1 : Math.Clamp(at, 0, card.Count - 1);
        // A gold ring round the picked button.
        foreach (var (b, ring) in _rings) ring.SetActive(cardFocus >= 0 && card[cardFocus] == b);
    }

    /// <summary>The kept replay of the town with the fewest shots (then the most coins, then the newest); none when no replay of it is kept.</summary>
    public static string? BestReplay(int town)
    {
        string? best = null;
        int bestShots = int.MaxValue, bestCoins = -1;
        var folder = ReplayLibrary.Folder(EngineRuntime.Current.DataDirectory);
        var start = new byte[ReplayFormat.HeaderBytes];
        foreach (var path in ReplayLibrary.Files(folder)) // newest first
        {
            int n = 0;
            try
            {
                using var fs = File.OpenRead(path);
                for (int r; n < start.Length && (r = fs.Read(start, n, start.Length - n)) > 0;) n += r;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (!ReplayFormat.TryReadHeader(start.AsSpan(0, n), out var f, out _) || f!.LevelIndex != town) continue;
            if (f.Shots < bestShots || f.Shots == bestShots && f.Coins > bestCoins)
            {
                best = path;
                bestShots = f.Shots;
                bestCoins = f.Coins;
            }
        }
        return best;
    }

    protected override void OnFrame()
    {
        // The key that opened the map (Tab, M) is not also a step along it.
        if (!IsOpen || _openedFrame == Time.FrameCount) return;
        if (Keyboard.Pressed(Key.Escape) || Gamepad.Pressed(PadButton.B)) { _escapeFrame = Time.FrameCount; Close(); return; }
        // Keys and pad: Left/Right walk the towns on the road, Down goes to the card's buttons (Left/Right
        // between them), Up back to the road; Enter or A presses what is picked (on the road: Play).
        bool left = Keyboard.Pressed(Key.Left) || Gamepad.Pressed(PadButton.DpadLeft) || Keyboard.ShiftHeld && Keyboard.Pressed(Key.Tab);
        bool right = Keyboard.Pressed(Key.Right) || Gamepad.Pressed(PadButton.DpadRight) || !Keyboard.ShiftHeld && Keyboard.Pressed(Key.Tab);
        if (Keyboard.Pressed(Key.Down) || Gamepad.Pressed(PadButton.DpadDown)) FocusCard(Math.Max(0, cardFocus));
        else if (Keyboard.Pressed(Key.Up) || Gamepad.Pressed(PadButton.DpadUp)) FocusCard(-1);
        else if (cardFocus >= 0 && (left || right)) FocusCard(cardFocus + (right ? 1 : -1));
        else if (right) Select(selected + 1, centre: false);
        else if (left) Select(selected - 1, centre: false);
        if ((Keyboard.Pressed(Key.Enter) && !Keyboard.AltHeld) || Gamepad.Pressed(PadButton.A))
        {
            if (cardFocus >= 0 && CardButtons() is var card && cardFocus < card.Count) card[cardFocus].OnClick.Invoke();
            else PlaySelected();
            return;
        }

        var wheel = Keyboard.WheelMove;
        if (wheel != 0) { scroll = Math.Clamp(scroll - wheel * wheelStep, 0, MaxScroll()); Place(); }

        // A press on the map drags the road; one that moved past the threshold presses no town.
        var p = Pointer.Current;
        var scale = _canvas == null ? 1 : Math.Max(1e-3f, _canvas.ScaleFor(p.ScreenSize));
        if (p.Down)
        {
            // Between the card at the bottom and the bar at the top.
            _pressedOnMap = p.Position.Y > 170 * scale && p.Position.Y < p.ScreenSize.Y - 90 * scale;
            _dragged = false;
            _pressAt = p.Position;
            _scrollAtPress = scroll;
        }
        if (p.Held && _pressedOnMap)
        {
            var dx = p.Position.X - _pressAt.X;
            if (MathF.Abs(dx) > dragThreshold) _dragged = true;
            if (_dragged) { scroll = Math.Clamp(_scrollAtPress - dx / scale, 0, MaxScroll()); Place(); }
        }
        if (!p.Held && !p.Up) _pressedOnMap = false;
    }
}
