using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// What is left to do, on screen: the buildings still standing of the town's total ("2 / 4") and the shots
/// taken so far, and over every building that takes more than one hit a row of pips, one per hit, lit for
/// the hits it still needs. Texts change only when a number does, so a frame of aiming makes no garbage.
/// </summary>
public sealed class GoalHud : Component
{
    /// <summary>Designer switch: the pips over buildings that take more than one hit.</summary>
    public bool showHitPips = true;
    public Text? buildingsLabel;
    public Text? shotsLabel;
    /// <summary>The whole line; hidden while no town is loaded.</summary>
    public SceneObject? panel;
    /// <summary>One row of pips (a screen element with children named "Pip0", "Pip1", ...), cloned per building.</summary>
    public SceneObject? pipsTemplate;
    /// <summary>The row sits this far above the building's top, in world units.</summary>
    public float pipsLift = 1.2f;
    public Color litPip = new(1f, 0.835f, 0.29f, 1f);
    public Color spentPip = new(1f, 1f, 1f, 0.28f);
    /// <summary>Screen units from one pip's centre to the next, and the row's width beyond its pips.</summary>
    public float pipSpacing = 26f, pipPadding = 18f;
    /// <summary>Share of the screen's height the top badges take: no pips there.</summary>
    public float hudTop = 0.15f;

    /// <summary>The town's buildings as first seen this level: the manager forgets them once the town is won.</summary>
    readonly List<Tracked> _buildings = new();
    int _seenInManager = -1, _shownStanding = -1, _shownTotal = -1, _shownShots = -1;

    sealed class Tracked
    {
        public FracturedParent building = null!;
        public int hits;
        public Vector3 top;
        public SceneObject? pips;
        public int shownLeft = -1;
        // Where its row goes this frame (screen pixels and depth), when it shows.
        public Vector3 screen;
        public bool placing;
    }

    // The rows placed so far this frame, and the shown ones nearest first: reused, so the frame makes no garbage.
    readonly List<(float x0, float x1, float y0, float y1)> _placedRows = new();
    readonly List<Tracked> _byDepth = new();

    readonly EventSubscriptions _subscriptions = new();

    protected override void OnStart() => _subscriptions.Add(Modules.EventsSystem, EventsIds.LoadingStarted, ForgetTown);

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    /// <summary>A town being left takes its pips with it, before its buildings go: none outlives its building by a frame.</summary>
    void ForgetTown()
    {
        foreach (var b in _buildings) if (b.pips.Alive()) SceneObject.Destroy(b.pips!);
        _buildings.Clear();
        _seenInManager = -1;
    }

    public int Standing { get; private set; }
    public int Total => _buildings.Count;
    public int ShotsTaken { get; private set; }

    /// <summary>The hits a building still needs, as its pips show them (0 when it has none over it).</summary>
    public int PipsLitOver(FracturedParent fp)
    {
        foreach (var b in _buildings)
            if (b.building == fp && b.pips != null && b.pips.ActiveSelf) return b.shownLeft;
        return 0;
    }

    protected override void OnAfterFrame()
    {
        Track();
        var gc = Modules.Get<GameController>();
        int standing = 0;
        foreach (var b in _buildings) if (b.building.hitsToDestroy > 0) standing++;
        Standing = standing;
        ShotsTaken = gc == null ? 0 : ShotsOf(gc);

        bool shown = _buildings.Count > 0 && gc != null && gc.gameInProgress;
        if (panel != null && panel.ActiveSelf != shown) panel.SetActive(shown);
        if (shown && (standing != _shownStanding || _buildings.Count != _shownTotal))
        {
            _shownStanding = standing;
            _shownTotal = _buildings.Count;
            if (buildingsLabel.Alive()) buildingsLabel.text = standing.ToString(CultureInfo.InvariantCulture) + " / " + _buildings.Count.ToString(CultureInfo.InvariantCulture);
        }
        if (shown && ShotsTaken != _shownShots)
        {
            _shownShots = ShotsTaken;
            if (shotsLabel.Alive()) shotsLabel.text = ShotsTaken.ToString(CultureInfo.InvariantCulture);
        }
        PlacePips(gc, shown);
    }

    /// <summary>Shots fired this level: the car on the slingshot counts once it is let go.</summary>
    static int ShotsOf(GameController gc)
    {
        var car = gc.carController;
        bool waiting = car.Alive() && car.state is eCarState.Ready or eCarState.Slingshot;
        return Math.Max(0, gc.shotIndex - (waiting ? 1 : 0));
    }

    void Track()
    {
        for (int i = _buildings.Count - 1; i >= 0; i--)
        {
            if (_buildings[i].building.Alive()) continue;
            if (_buildings[i].pips.Alive()) SceneObject.Destroy(_buildings[i].pips!);
            _buildings.RemoveAt(i);
        }
        var manager = Modules.Get<FracturedDestructiblesManager>();
        if (manager == null || manager.fracturedParents.Count == _seenInManager) return;
        _seenInManager = manager.fracturedParents.Count;
        foreach (var fp in manager.fracturedParents)
        {
            if (!fp.Alive() || IsTracked(fp)) continue;
            _buildings.Add(new Tracked { building = fp, hits = fp.hitsToDestroy, top = TopOf(fp) });
        }
    }

    bool IsTracked(FracturedParent fp)
    {
        foreach (var b in _buildings) if (b.building == fp) return true;
        return false;
    }

    static Vector3 TopOf(FracturedParent fp)
    {
        Bounds? box = null;
        foreach (var c in fp.GetComponents<Collider>())
        {
            var cb = c.Bounds;
            if (box == null) box = cb;
            else { var u = box.Value; u.Encapsulate(cb); box = u; }
        }
        var p = fp.Transform.Position;
        return box is { } b ? new Vector3(b.Center.X, b.Max.Y, b.Center.Z) : p;
    }

    void PlacePips(GameController? gc, bool shown)
    {
        var cam = gc?.cameraFollow?.cam ?? Camera.Main;
        // Not in the final replay, nor while the town's fly-over sweeps past.
        bool replaying = gc?.cameraFollow is { } cf && (cf.finalReplayFollow || cf.FlyingOver);
        var screenHeight = Camera.ScreenSize.Y;
        foreach (var b in _buildings)
        {
            int left = b.building.hitsToDestroy;
            bool want = showHitPips && shown && !replaying && b.hits > 1 && left > 0 && cam.Alive();
            Vector3 screen = default;
            if (want)
            {
                screen = cam!.WorldToScreenPoint(b.top + Vector3.UnitY * pipsLift);
                // Kept out of the HUD's top band, where it would sit over the badges.
                want = screen.Z > 0.5f && screen.Y < screenHeight * (1 - hudTop);
            }
            b.placing = false;
            if (!want)
            {
                if (b.pips != null && b.pips.ActiveSelf) b.pips.SetActive(false);
                continue;
            }
            if (b.pips == null)
            {
                if (pipsTemplate == null) continue;
                b.pips = SceneObject.Instantiate(pipsTemplate, Transform);
                b.pips.Name = "Pips " + b.building.Name;
            }
            if (!b.pips.ActiveSelf) b.pips.SetActive(true);
            if (b.shownLeft != left) ShowHits(b, left);
            b.screen = screen;
            b.placing = true;
        }
        StackRows();
    }

    /// <summary>
    /// Puts the rows on screen, nearest building first; a row that would cover one already placed goes just
    /// above it, so in a big town with many tough buildings one behind the other every row stays readable.
    /// </summary>
    void StackRows()
    {
        _byDepth.Clear();
        foreach (var b in _buildings)
        {
            if (!b.placing) continue;
            int at = _byDepth.Count;
            _byDepth.Add(b);
            while (at > 0 && _byDepth[at - 1].screen.Z > b.screen.Z) { _byDepth[at] = _byDepth[at - 1]; at--; }
            _byDepth[at] = b;
        }
        _placedRows.Clear();
        foreach (var b in _byDepth)
        {
            var size = b.pips!.GetComponent<RectTransform>() is { } rt ? rt.ScreenRect : default;
            float halfW = size.Width / 2, halfH = size.Height / 2, x = b.screen.X, y = b.screen.Y;
            for (int moved = 0, guard = 0; guard <= _placedRows.Count && (moved = Covering(x, y, halfW, halfH)) >= 0; guard++)
                y = _placedRows[moved].y1 + halfH + 2;
            _placedRows.Add((x - halfW, x + halfW, y - halfH, y + halfH));
            b.pips.Transform.Position = new Vector3(x, y, 0);
        }
    }

    /// <summary>The placed row a row at (x, y) would cover, or -1.</summary>
    int Covering(float x, float y, float halfW, float halfH)
    {
        for (int i = 0; i < _placedRows.Count; i++)
        {
            var r = _placedRows[i];
            if (x + halfW > r.x0 && x - halfW < r.x1 && y + halfH > r.y0 && y - halfH < r.y1) return i;
        }
        return -1;
    }

    void ShowHits(Tracked b, int left)
    {
        b.shownLeft = left;
        var row = b.pips!.Transform;
        int n = row.ChildCount, used = 0;
        int count = Math.Min(b.hits, PipSlots(row));
        for (int i = 0; i < n; i++)
        {
            var pip = row.GetChild(i).SceneObject;
            if (!pip.Name.StartsWith("Pip", StringComparison.Ordinal)) continue;
            bool on = used < count;
            if (pip.ActiveSelf != on) pip.SetActive(on);
            if (on)
            {
                if (pip.GetComponent<Image>() is { } img) img.color = used < left ? litPip : spentPip;
                if (pip.GetComponent<RectTransform>() is { } prt) prt.anchoredPosition = new Vector2((used - (count - 1) * 0.5f) * pipSpacing, 0);
            }
            used++;
        }
        // The row is as wide as its pips.
        if (b.pips.GetComponent<RectTransform>() is { } rt) rt.sizeDelta = new Vector2(count * pipSpacing + pipPadding, rt.sizeDelta.Y);
    }

    static int PipSlots(Transform row)
    {
        int k = 0;
        for (int i = 0; i < row.ChildCount; i++) if (row.GetChild(i).SceneObject.Name.StartsWith("Pip", StringComparison.Ordinal)) k++;
        return k;
    }
}
