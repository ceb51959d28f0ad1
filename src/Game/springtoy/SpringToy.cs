using System.Collections;
using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// A decorative walking spring: a stack of cells that hops to a new spot by flipping over, top cell first,
/// each cell flying an arc and landing at the bottom of the new stack. In random mode it keeps hopping on
/// its own; otherwise it hops when told to with <see cref="GoTo"/>.
/// </summary>
public sealed class SpringToy : Component
{
    public SpringCell? m_singleCellPrefab;
    public int m_cellsCount = 6;
    public float m_cellDistance = 0.2f;
    public Gradient m_colorGradient = new();
    public SceneObject? m_aimPrefab;
    public bool m_random;
    public float m_minRandomDistance = 1f;
    public float m_maxRandomDistance = 6f;

    /// <summary>Random candidates drawn before the farthest one is taken.</summary>
    internal const int RandomAttempts = 32;

    SpringCell[] m_cells = Array.Empty<SpringCell>();
    Vector3[] m_positions = Array.Empty<Vector3>();
    bool m_swinging;
    SequenceHandle? m_swingCoroutine;
    bool m_reversed = true;
    SceneObject? m_aim;
    SpringCell? m_landSpotPreview;
    Vector3 m_goToPosition;

    public Vector3 AimPosition => m_aim?.Transform.Position ?? Transform.Position;
    public void SetAimPosition(Vector3 pos) { if (m_aim != null) m_aim.Transform.Position = pos; }
    public Vector3 GoToPosition => m_goToPosition;

    /// <summary>A hop is under way.</summary>
    public bool IsSwinging => m_swinging;
    /// <summary>True when the highest-index cell is on top of the stack.</summary>
    public bool Reversed => m_reversed;
    public IReadOnlyList<SpringCell> Cells => m_cells;
    public SpringCell? LandSpotPreview => m_landSpotPreview;
    public SceneObject? Aim => m_aim;

    int CellCount => m_cells.Length;

    protected override void OnCreate()
    {
        if (m_singleCellPrefab == null) { Log.Error($"{this}: no cell template set; the spring toy stays empty"); return; }
        var n = m_cellsCount;
        if (n < 2) { Log.Error($"{this}: a spring toy needs at least 2 cells, not {n}; using 2"); n = 2; }
        m_positions = new Vector3[n];
        m_cells = new SpringCell[n];
        for (int i = 0; i < n; i++) m_cells[i] = SceneObject.Instantiate(m_singleCellPrefab, Vector3.Zero, Quaternion.Identity, Transform);
        m_aim = m_aimPrefab != null
            ? SceneObject.Instantiate(m_aimPrefab, Vector3.Zero, Quaternion.Identity, Transform)
            : NewEmptyChild("Aim");
        m_landSpotPreview = SceneObject.Instantiate(m_singleCellPrefab, Vector3.Zero, Quaternion.Identity, Transform);
        ResetSpring();
        if (m_random)
        {
            m_aim.SetActive(false);
            m_landSpotPreview.SceneObject.SetActive(false);
        }
    }

    SceneObject NewEmptyChild(string name)
    {
        var o = new SceneObject(name, SceneObject.Scene);
        o.Transform.SetParent(Transform, false);
        return o;
    }

    protected override void OnActivate()
    {
        ResetSpring();
        if (m_random) RandomGoTo();
    }

    protected override void OnStart()
    {
        if (m_random) RandomGoTo();
    }

    /// <summary>Stops any hop and restacks the cells at the toy's origin, highest index on top.</summary>
    public void ResetSpring()
    {
        if (m_swingCoroutine != null)
        {
            StopSequence(m_swingCoroutine);
            m_swingCoroutine = null;
            m_hop?.Abandon();
        }
        m_reversed = true;
        m_swinging = false;
        var n = CellCount;
        for (int j = 0; j < n; j++)
        {
            var t = m_cells[j].Transform;
            t.LocalPosition = new Vector3(0f, m_cellDistance * j, 0f);
            t.LocalRotation = Quaternion.Identity;
            SetCellColor(m_cells[j], m_colorGradient.Evaluate((j + 1f) / (n - 1)));
        }
        if (m_aim != null) m_aim.Transform.LocalScale = new Vector3(0.25f);
        if (m_landSpotPreview != null)
        {
            m_landSpotPreview.Transform.LocalPosition = Vector3.Zero;
            m_landSpotPreview.SceneObject.SetActive(false);
        }
    }

    /// <summary>The visible part of a cell: its first child's renderer, else the one it names.</summary>
    static Renderer? CellRenderer(SpringCell cell)
    {
        if (cell.Transform.ChildCount > 0 && cell.Transform.GetChild(0).SceneObject.GetComponent<Renderer>() is { } r) return r;
        return cell.m_renderer;
    }

    static void SetCellColor(SpringCell cell, Color c)
    {
        if (CellRenderer(cell) is { } r) r.Material.Color = c;
    }

    /// <summary>
    /// Starts a hop to <paramref name="position"/> (on the ground, height 0) lasting <paramref name="duration"/>
    /// seconds, <paramref name="timeProgress"/> seconds already gone. Returns −1 and does nothing while a hop is
    /// under way, else 10. <paramref name="middlePoint"/> and <paramref name="rotation"/> do not shape the hop.
    /// </summary>
    public float GoTo(Vector3 position, Vector3 middlePoint, Quaternion rotation, float duration, float timeProgress)
    {
        if (m_swinging) return -1f;
        if (CellCount < 2) return -1f; // no cells were made (see the creation error)
        m_goToPosition = new Vector3(position.X, 0f, position.Z);
        var delta = m_goToPosition - Transform.Position;

        var n = CellCount;
        for (int i = 0; i < n; i++) m_positions[i] = m_cells[i].Transform.Position;
        Transform.Position = m_goToPosition;
        for (int i = 0; i < n; i++) m_cells[i].Transform.Position = m_positions[i];
        if (m_aim != null) m_aim.Transform.Position -= delta;

        var landing = m_colorGradient.Evaluate(m_reversed ? 1f : 0f);
        var aim = m_colorGradient.Evaluate(m_reversed ? 0f : 1f);
        if (m_landSpotPreview != null) SetCellColor(m_landSpotPreview, landing);
        if (m_aim != null)
        {
            if (m_aim.GetComponentInChildren<MeshRenderer>(true) is { } ar) ar.Material.SetColor("_BaseColor", aim);
            if (m_aim.GetComponentInChildren<TrailRenderer>(true) is { } tr) tr.Material.SetColor("_BaseColor", aim);
        }

        m_landSpotPreview?.SceneObject.SetActive(true);
        // A toy hops every second or two for the whole level: the hop and its handle are reused, so hopping
        // makes no garbage (a hop started from the end of the last one gets its own).
        var hop = m_hop is { Busy: false } idle ? idle : m_hop = new Hop(this);
        hop.Begin(m_goToPosition, duration, timeProgress);
        m_swingCoroutine = m_hopHandle = RestartSequence(m_hopHandle, hop);
        return 10f;
    }

    Hop? m_hop;
    SequenceHandle? m_hopHandle;

    /// <summary>One hop as a timed sequence, as a reusable object: every frame until the hop's time is up,
    /// each cell moves along its arc; then the hop ends.</summary>
    sealed class Hop(SpringToy toy) : IEnumerator
    {
        Vector3 _goTo;
        float _duration, _timer;
        bool _started;
        public bool Busy { get; private set; }

        public void Begin(Vector3 goTo, float duration, float timeProgress)
        {
            _goTo = goTo;
            _duration = duration;
            _timer = timeProgress;
            _started = false;
            Busy = true;
        }

        public object? Current => WaitFrame.Instance;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                toy.m_swinging = true;
            }
            if (_timer < _duration)
            {
                toy.SwingStep(_goTo, _duration, ref _timer);
                return true;
            }
            toy.EndSwing(); // may start the next hop: while this one is still busy, that one is a new object
            Busy = false;
            return false;
        }

        public void Reset() => _started = false;

        /// <summary>Stopped before its end: free for the next hop.</summary>
        public void Abandon() => Busy = false;
    }

    void SwingStep(Vector3 goTo, float duration, ref float timer)
    {
        var h = duration * 0.5f;
        var n = CellCount;
        var d = m_cellDistance;
        {
            timer += Time.DeltaTime;
            for (int i = 0; i < n; i++)
            {
                // The cell on top hops first and lands lowest.
                var c = m_reversed ? n - 1 - i : i;
                var start = h * i / (n - 1);
                var u = MathX.Clamp01((timer - start) / h);
                var theta = MathF.PI * u;
                var eased = (1f - MathF.Cos(theta)) / 2f;
                var arc = MathF.Sin(theta);
                var landing = goTo + new Vector3(0f, d * i, 0f);
                var oneAbove = goTo + new Vector3(0f, d * (i + 1), 0f);
                var from = m_positions[c];
                m_cells[c].Transform.Position = Vector3.Lerp(from, landing, eased) + new Vector3(0f, arc * Vector3.Distance(from, oneAbove) * 0.5f, 0f);
            }
            OrientChain();
        }
    }

    void EndSwing()
    {
        m_swinging = false;
        m_swingCoroutine = null;
        m_reversed = !m_reversed;
        if (m_random) RandomGoTo();
    }

    /// <summary>Each cell's up axis points along the chain, to the next cell (the last one to the one before).</summary>
    void OrientChain()
    {
        var n = CellCount;
        for (int k = 0; k < n - 1; k++) Face(m_cells[k].Transform, m_cells[k + 1].Transform.Position);
        Face(m_cells[n - 1].Transform, m_cells[n - 2].Transform.Position);
    }

    static readonly Quaternion TipOver = MathX.Euler(90f, 0f, 0f);

    static void Face(Transform t, Vector3 target)
    {
        var toward = target - t.Position;
        if (toward.LengthSquared() < 1e-12f) return;
        var f = Vector3.Normalize(toward);
        Quaternion look;
        if (Vector3.Cross(Vector3.UnitY, f).LengthSquared() > 1e-10f) look = MathX.LookRotation(f, Vector3.UnitY);
        else
        {
            // Straight above or below (every waiting cell, and every cell on a hop's last frame): world up
            // gives no turn. Take the up from the cell's own facing, so it keeps the heading it had.
            var hint = -t.Forward;
            if (Vector3.Cross(hint, f).LengthSquared() < 1e-10f) return; // keep the last rotation
            look = MathX.LookRotation(f, hint);
        }
        t.Rotation = look * TipOver;
    }

    /// <summary>
    /// Hops for a second to a random spot in the disc of radius <see cref="m_maxRandomDistance"/>/2 around the
    /// world origin, at least <see cref="m_minRandomDistance"/> from where the toy stands. When no candidate
    /// qualifies (the least distance too large for the disc) the farthest one drawn is taken.
    /// </summary>
    public void RandomGoTo()
    {
        var best = Vector3.Zero;
        var bestDistance = float.NegativeInfinity;
        var here = Transform.Position;
        for (int attempt = 0; attempt < RandomAttempts; attempt++)
        {
            var r = Rng.InsideUnitSphere * (m_maxRandomDistance * 0.5f);
            var candidate = new Vector3(r.X, 0f, r.Z);
            var distance = Vector3.Distance(candidate, here);
            if (distance > bestDistance) { best = candidate; bestDistance = distance; }
            if (distance >= m_minRandomDistance) break;
        }
        GoTo(best, Vector3.Zero, Quaternion.Identity, 1f, 0f);
    }
}
