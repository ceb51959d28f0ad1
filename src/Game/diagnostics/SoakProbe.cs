using System.Globalization;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// For long bot runs: each time a level's scenes are gone (the next level's loading unloaded them), it
/// collects the garbage and logs the managed heap and what is still alive, one line per level, so that
/// a script can see whether anything grows with the levels or the cars played.
/// </summary>
public sealed class SoakProbe : Component
{
    /// <summary>One measurement, taken with only the start scene (and the kept-across-scenes one) loaded.</summary>
    public sealed record Figures(int Level, long HeapBytes, long FreeChunkBytes, int Objects, int Components, int Bodies, int Sequences, int EventListeners, int StorageListeners);

    [RuntimeState] public readonly List<Figures> measured = new();

    int _baseScenes = -1;
    int _levelsUnloaded;
    bool _levelLoaded;

    protected override void OnFrame()
    {
        // Frame updates run before the sequences' steps: an unload that finished at this frame's start is
        // seen here before the loading sequence goes on to read the next town.
        var scenes = EngineRuntime.Current.Scenes.LoadedScenes.Count;
        if (_baseScenes < 0) _baseScenes = scenes;
        if (scenes > _baseScenes) { _levelLoaded = true; return; }
        if (!_levelLoaded) return;
        _levelLoaded = false;
        _levelsUnloaded++;
        var f = Measure(_levelsUnloaded);
        measured.Add(f);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Soak: level {f.Level} unloaded: heap {f.HeapBytes / 1048576.0:0.00} MB ({f.FreeChunkBytes / 1048576.0:0.00} MB free replay chunks), {f.Objects} objects, {f.Components} components, {f.Bodies} bodies, {f.Sequences} sequences, {f.EventListeners} event listeners, {f.StorageListeners} storage listeners"));
    }

    public static Figures Measure(int level)
    {
        // Work still running beside the frames holds memory it lets go of later: a slow machine would show
        // it as growth. The warm-up's type data stays for good once made; a replay being written is dropped.
        CodeWarmup.WaitUntilDone();
        Modules.Get<ReplaySaver>()?.Writing?.Wait(TimeSpan.FromSeconds(10));
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var rt = EngineRuntime.Current;
        int objects = 0, components = 0;
        foreach (var scene in rt.Scenes.LoadedScenes.Append(rt.Scenes.Persistent))
            foreach (var root in scene.RootObjects)
                Count(root, ref objects, ref components);
        // The free replay chunks kept ready are as many as the last town had objects: towns of other sizes leave other amounts.
        return new Figures(level, heap, ReplaySnapshots.FreeChunkBytes, objects, components, PhysicsWorld.Current?.BodyCount ?? 0, rt.Sequences.RunningCount,
            (Modules.EventsSystem as EventsSystem)?.ListenerCount ?? 0, (Modules.Storage as Storage)?.ListenerCount ?? 0);
    }

    static void Count(SceneObject o, ref int objects, ref int components)
    {
        objects++;
        components += o.GetComponents<Component>().Count;
        foreach (var child in o.Transform.Children) Count(child.SceneObject, ref objects, ref components);
    }
}
