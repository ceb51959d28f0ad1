namespace Slingtown.Engine.Core;

/// <summary>
/// Scenes by name. Scenes come from content files ("scenes/NAME.json") or from builders registered in
/// code (tests). Loading and unloading are additive and run over several frames.
/// </summary>
public sealed class SceneManager
{
    readonly EngineRuntime _rt;
    readonly List<Scene> _scenes = new();
    readonly Dictionary<string, Action<Scene>> _builders = new();
    readonly List<SceneOperation> _ops = new();

    /// <summary>At most this many root objects are built per frame while a scene loads.</summary>
    public int RootsPerFrame { get; set; } = 64;

    /// <summary>About this many objects (children included) are built, bound or activated per frame while a scene loads.</summary>
    public int ObjectsPerFrame { get; set; } = 200;

    internal SceneManager(EngineRuntime rt)
    {
        _rt = rt;
        Persistent = new Scene("KeepAcrossScenes");
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);
    }

    /// <summary>Holds the objects marked to survive scene changes.</summary>
    public Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public void SetActiveScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) throw new InvalidOperationException($"scene {scene.Name} is not loaded");
        ActiveScene = scene;
    }

    public Scene? GetScene(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Registers a scene made in code; it takes precedence over a content file of the same name.</summary>
    public void RegisterBuilder(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Creates an empty loaded scene.</summary>
    public Scene CreateScene(string name)
    {
        if (GetScene(name) != null) throw new InvalidOperationException($"scene {name} is already loaded");
        var s = new Scene(name);
        _scenes.Add(s);
        return s;
    }

    /// <summary>Marks a root object (moved to the persistent scene) to survive scene unloads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.Flags |= ObjectFlags.KeepAcrossScenes;
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRootRaw(root);
        root.SetSceneRecursive(Persistent);
    }

    /// <summary>Loads a scene at once and makes it active when it is the first real scene.</summary>
    public Scene LoadScene(string name, bool makeActive = true)
    {
        var op = LoadSceneAsync(name);
        while (!op.IsDone) StepOperation(op);
        if (op.Error != null) throw new ContentException(op.Error);
        if (makeActive) SetActiveScene(op.Scene!);
        return op.Scene!;
    }

    public SceneOperation LoadSceneAsync(string name)
    {
        var op = new SceneOperation(name, true);
        op.Steps = LoadSteps(op);
        _ops.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(name, false);
        op.Steps = UnloadSteps(op);
        _ops.Add(op);
        return op;
    }

    /// <summary>Advances every pending operation by one step; called once per frame.</summary>
    internal void StepOperations()
    {
        if (_ops.Count == 0) return;
        foreach (var op in _ops.ToArray())
        {
            StepOperation(op);
        }
    }

    void StepOperation(SceneOperation op)
    {
        try
        {
            if (op.Steps!.MoveNext()) op.Progress = op.Steps.Current;
            else Finish(op);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            op.Error = e.Message;
            Finish(op);
        }
    }

    void Finish(SceneOperation op)
    {
        op.Progress = 1f;
        op.IsDone = true;
        _ops.Remove(op);
    }

    IEnumerator<float> LoadSteps(SceneOperation op)
    {
        var name = op.SceneName;
        // The scene object is made up front so that its roots land in it; it counts as loaded when done.
        Scene scene;
        if (_builders.TryGetValue(name, out var build))
        {
            yield return 0.1f;
            scene = new Scene(name);
            AddLoaded(scene);
            _rt.BeginBatchActivation();
            try { build(scene); }
            finally { _rt.EndBatchActivation(); }
            op.Scene = scene;
            yield return 0.9f;
            yield break;
        }

        var file = _rt.Content.ParseSceneFile(name);
        yield return 0.05f;
        // Built, bound and activated under one budget of about ObjectsPerFrame objects (or components
        // bound) a frame, so a town of thousands of pieces never stalls one frame and a small scene still
        // loads in one. Progress: 0.05-0.45 building, 0.45-0.6 binding, 0.6-0.95 activating.
        int budget = Math.Max(1, ObjectsPerFrame);
        var roots = new List<SceneObject>();
        var sizes = new List<int>();
        var builder = _rt.Content.BeginScene(file);
        int total = builder.RootCount, work = 0, rootsInFrame = 0, objects = 0;
        for (int i = 0; i < total; i++)
        {
            var root = builder.BuildRoot(i);
            roots.Add(root);
            int n = CountObjects(root);
            sizes.Add(n);
            objects += n;
            work += n;
            if ((work >= budget || ++rootsInFrame >= RootsPerFrame) && i + 1 < total)
            {
                work = rootsInFrame = 0;
                yield return 0.05f + 0.4f * (i + 1) / total;
            }
        }
        int toBind = Math.Max(1, builder.UnboundCount);
        while (builder.UnboundCount > 0)
        {
            int now = Math.Min(builder.UnboundCount, Math.Max(1, budget - work));
            builder.BindSome(now);
            work += now;
            if (work >= budget && builder.UnboundCount > 0)
            {
                work = 0;
                yield return 0.45f + 0.15f * (1f - (float)builder.UnboundCount / toBind);
            }
        }
        builder.BindAll(); // clears the builder's list (nothing is left to bind)

        scene = new Scene(name);
        AddLoaded(scene);
        op.Scene = scene;
        foreach (var r in roots) { scene.AddRootRaw(r); r.SetSceneRecursive(scene); }

        // Roots holding components that must run first (the bootstrap) activate first; the rest in scene order.
        var order = Enumerable.Range(0, roots.Count).OrderBy(i => MinExecutionOrder(roots[i])).ToList();
        int done = 0;
        var slice = new List<SceneObject>();
        for (int k = 0; k < order.Count; k++)
        {
            slice.Add(roots[order[k]]);
            work += sizes[order[k]];
            done += sizes[order[k]];
            if (work < budget && k + 1 < order.Count) continue;
            ActivateAttached(slice);
            slice.Clear();
            if (k + 1 < order.Count)
            {
                work = 0;
                yield return 0.6f + 0.35f * done / Math.Max(1, objects);
            }
        }
        yield return 0.95f;
    }

    static int CountObjects(SceneObject o)
    {
        int n = 1;
        foreach (var ch in o.Transform.Children) n += CountObjects(ch.SceneObject);
        return n;
    }

    static int MinExecutionOrder(SceneObject o)
    {
        int m = 0;
        foreach (var c in o.Components) m = Math.Min(m, c.ExecutionOrder);
        foreach (var ch in o.Transform.Children) m = Math.Min(m, MinExecutionOrder(ch.SceneObject));
        return m;
    }

    void ActivateAttached(List<SceneObject> roots)
    {
        _rt.BeginBatchActivation();
        try { foreach (var r in roots) if (!r.IsDestroyed && r.Scene != null) r.MarkActiveForSceneAttach(); }
        finally { _rt.EndBatchActivation(); }
    }

    void AddLoaded(Scene scene)
    {
        if (GetScene(scene.Name) != null)
            throw new ContentException($"scene {scene.Name} is already loaded");
        _scenes.Add(scene);
        // The start-up placeholder gives way to the first real scene.
        if (ActiveScene.Name == "Untitled" && ActiveScene.RootObjects.Count == 0 && _scenes.Count == 2)
        {
            _scenes.Remove(ActiveScene);
            ActiveScene = scene;
        }
    }

    IEnumerator<float> UnloadSteps(SceneOperation op)
    {
        var scene = GetScene(op.SceneName);
        if (scene == null)
        {
            Log.Error($"Cannot unload scene {op.SceneName}: it is not loaded.");
            op.Error = "not loaded";
            yield break;
        }
        yield return 0.5f;
        foreach (var r in scene.RootObjects.ToArray()) SceneObject.DestroyNow(r);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
            ActiveScene = _scenes.Count > 0 ? _scenes[0] : CreateScene("Untitled");
        op.Scene = scene;
        yield return 0.9f;
    }
}
