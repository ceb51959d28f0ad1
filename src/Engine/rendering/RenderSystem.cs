namespace Slingtown.Engine.Rendering;

/// <summary>
/// Draws the 3D scene from <see cref="Camera.Main"/> in the window's drawing pass: opaque meshes first
/// (pieces under a common parent merged per material into a few buffers, repeated meshes instanced),
/// then transparent meshes from back to front, then lines, trails, particles and world text.
/// Without a window it only keeps track of the renderers and makes no GPU calls.
/// </summary>
public sealed class RenderSystem : EngineSubsystem
{
    readonly List<MeshRenderer> _meshRenderers = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<TrailRenderer> _trails = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<WorldText> _texts = new();
    RaylibRenderer? _gpu;
    bool _listsDirty;

    RenderSystem(bool windowed) => Windowed = windowed;

    /// <summary>Adds the render system to a runtime and registers the mesh and texture loaders.</summary>
    public static RenderSystem Attach(EngineRuntime runtime, bool windowed)
    {
        var rs = runtime.AddSubsystem(new RenderSystem(windowed));
        runtime.Content.RegisterLoader<Mesh>(LoadMesh);
        runtime.Content.RegisterLoader<Texture>((abs, _) => Texture.LoadPng(abs + ".png"));
        if (windowed) runtime.Service<Camera.Registry>().WindowScreenSize = RaylibRenderer.ScreenSize;
        return rs;
    }

    /// <summary>The render system of the running engine, if any.</summary>
    public static RenderSystem? Current => EngineRuntime.CurrentOrNull?.GetSubsystem<RenderSystem>();

    public bool Windowed { get; }

    /// <summary>Off: one draw call per renderer and material (for comparison and debugging).</summary>
    public bool BatchingEnabled { get; set; } = true;

    /// <summary>Merged pieces far enough away draw their meshes' simpler stand-ins (<see cref="Mesh.Coarse"/>); off: always the full meshes.</summary>
    public bool CoarseMeshes { get; set; } = true;

    /// <summary>
    /// Merged chunks draw piece by piece where that pays: hidden pieces and pieces out of view left out, small
    /// ones by their stand-ins. Off: every chunk in view is drawn whole (for comparison).
    /// </summary>
    public bool PieceByPiece { get; set; } = true;

    /// <summary>Skips what lies outside the camera's view.</summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>The last frame's figures (zero before the first drawn frame).</summary>
    public RenderStats LastFrame { get; internal set; }

    /// <summary>Raised after every drawn frame with its figures, for the game's own frame-time report.</summary>
    public event Action<RenderStats>? FrameRendered;

    internal IReadOnlyList<MeshRenderer> MeshRenderers { get { Compact(); return _meshRenderers; } }
    internal IReadOnlyList<LineRenderer> Lines { get { Compact(); return _lines; } }
    internal IReadOnlyList<TrailRenderer> Trails { get { Compact(); return _trails; } }
    internal IReadOnlyList<ParticleSystem> Particles { get { Compact(); return _particles; } }
    internal IReadOnlyList<WorldText> Texts { get { Compact(); return _texts; } }

    /// <summary>Mesh renderers known to the system (templates included), for tests and tools.</summary>
    public int MeshRendererCount => MeshRenderers.Count;

    static Mesh LoadMesh(string abs, string contentPath)
    {
        switch (contentPath)
        {
            case "builtin/cube": return Mesh.CreateCube();
            case "builtin/sphere": return Mesh.CreateSphereWithCoarse();
            case "builtin/plane": return Mesh.CreatePlane();
            case "builtin/quad": return Mesh.CreateQuad();
            case "builtin/cylinder": return Mesh.CreateCylinderWithCoarse();
        }
        var obj = abs + ".obj";
        if (!File.Exists(obj)) throw new ContentException($"{contentPath}: no mesh file {Path.GetFileName(obj)} (meshes are OBJ files, or builtin/cube, sphere, plane, quad, cylinder)");
        return ObjMeshReader.Read(obj, Path.GetFileName(contentPath));
    }

    protected internal override void OnComponentAdded(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: _meshRenderers.Add(m); break;
            case LineRenderer l: _lines.Add(l); break;
            case TrailRenderer t: _trails.Add(t); break;
            case ParticleSystem p: _particles.Add(p); break;
            case WorldText w: _texts.Add(w); break;
        }
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is MeshRenderer m) _gpu?.Forget(m);
        if (c is MeshRenderer or LineRenderer or TrailRenderer or ParticleSystem or WorldText) _listsDirty = true;
    }

    // Headless runs never render, and the lists would hold every destroyed renderer (and its object tree) for good.
    protected internal override void OnFrameEnd() => Compact();

    void Compact()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _meshRenderers.RemoveAll(static x => x.IsDestroyed);
        _lines.RemoveAll(static x => x.IsDestroyed);
        _trails.RemoveAll(static x => x.IsDestroyed);
        _particles.RemoveAll(static x => x.IsDestroyed);
        _texts.RemoveAll(static x => x.IsDestroyed);
    }

    protected internal override void OnRender()
    {
        if (!Windowed) return;
        _gpu ??= new RaylibRenderer(this);
        LastFrame = _gpu.Render();
        FrameRendered?.Invoke(LastFrame);
    }

    /// <summary>Triangles the last frame's sun's map was drawn with (kept apart from <see cref="LastFrame"/>).</summary>
    internal long LastShadowTriangles => _gpu?.ShadowTriangles ?? 0;

    /// <summary>Where the last frame's triangles went, by what drew them (a diagnostic: on once asked for).</summary>
    internal (Dictionary<string, long>? byKind, int[] pieceSizes) Breakdown()
    {
        if (_gpu == null) return (null, []);
        _gpu.Breakdown ??= new();
        return (_gpu.Breakdown, _gpu.SizeHistogram);
    }

    public override void Dispose()
    {
        _gpu?.Dispose();
        _gpu = null;
        if (Windowed && Runtime is { } rt) rt.Service<Camera.Registry>().WindowScreenSize = null;
    }
}
