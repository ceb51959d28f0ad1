using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Slingtown.Engine.Core;

/// <summary>A node of the scene graph: name, layer, active flag, transform, ordered components.</summary>
public sealed class SceneObject
{
    string _name;
    int _layer;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal readonly List<Component> _components = new();
    internal Scene? _scene;

    public Transform Transform { get; }
    public ObjectFlags Flags { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    /// <summary>Creates a root object in the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, EngineRuntime.Current.Scenes.ActiveScene) { }

    /// <summary>Creates a root object in the given scene, or a detached one (a template, never called) when scene is null.</summary>
    public SceneObject(string name, Scene? scene)
    {
        _name = name;
        Transform = new Transform(this);
        if (scene != null) scene.AddRoot(this);
    }

    public static SceneObject CreateDetached(string name) => new(name, null);

    public string Name { get => _name; set => _name = value ?? ""; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0-31");
            if (_layer == value) return;
            _layer = value;
            EngineRuntime.CurrentOrNull?.NotifyLayerChanged(this);
        }
    }

    public Scene? Scene => _scene;
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself, all ancestors active, and part of a scene (templates are never active).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;
    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public bool IsAlive => !IsDestroyed;

    internal int RootIndex => _scene == null || Transform.Parent != null ? -1 : _scene.IndexOfRoot(this);

    public override string ToString() => _name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshHierarchyActive();
    }

    // ---------- components ----------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c, bool runCallbacks = true)
    {
        if (c.SceneObject != null) throw new InvalidOperationException("component already attached");
        c.SceneObject = this;
        _components.Add(c);
        var rt = EngineRuntime.CurrentOrNull;
        rt?.RegisterComponent(c);
        if (runCallbacks && _activeInHierarchy && rt != null)
        {
            rt.CreateAndActivate(c);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First matching component on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform; // indexed: no boxed enumerator per object
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every matching component on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) like the list-returning form, without allocating.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = Transform.Children; // indexed: no boxed enumerator per object
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object and all descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in Transform.Children.ToArray())
            foreach (var d in ch.SceneObject.SelfAndDescendants()) yield return d;
    }

    // ---------- hierarchy ----------

    internal void SetParentInternal(Transform? parent, bool worldPositionStays)
    {
        if (IsDestroyed) return;
        if (parent != null && parent.IsChildOf(Transform)) throw new InvalidOperationException("cannot parent an object under itself");
        if (parent == Transform.Parent) return;
        var pos = Transform.Position; var rot = Transform.Rotation; var scale = Transform.LossyScale;

        if (Transform.Parent == null) _scene?.RemoveRoot(this);
        Transform.DetachFromParent();

        Scene? newScene;
        if (parent != null) { Transform.AttachTo(parent); newScene = parent.SceneObject._scene; }
        else { newScene = _scene ?? EngineRuntime.CurrentOrNull?.Scenes.ActiveScene; newScene?.AddRootRaw(this); }

        if (worldPositionStays)
        {
            Transform.Position = pos; Transform.Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        else Transform.MarkDirty();
        SetSceneRecursive(newScene);
        RefreshHierarchyActive();
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs activation callbacks for what changed.</summary>
    internal void RefreshHierarchyActive()
    {
        var rt = EngineRuntime.CurrentOrNull;
        // Scratch lists from a small pool (callbacks may switch other objects on or off meanwhile): showing
        // and hiding objects, as the aim does every frame, makes no garbage.
        var activated = RentList();
        var deactivated = RentList();
        try
        {
            Refresh(this, activated, deactivated);
            if (rt == null) return;
            foreach (var c in deactivated) rt.Deactivate(c);
            rt.ActivateAll(activated);
        }
        finally
        {
            ReturnList(activated);
            ReturnList(deactivated);
        }

        static void Refresh(SceneObject o, List<Component> on, List<Component> off)
        {
            var parentActive = o.Transform.Parent == null ? o._scene != null : o.Transform.Parent.SceneObject._activeInHierarchy;
            var now = parentActive && o._activeSelf && !o.IsDestroyed;
            if (now != o._activeInHierarchy)
            {
                o._activeInHierarchy = now;
                (now ? on : off).AddRange(o._components);
            }
            var t = o.Transform;
            for (int i = 0; i < t.ChildCount; i++) Refresh(t.GetChild(i).SceneObject, on, off);
        }
    }

    [ThreadStatic] static Stack<List<Component>>? _scratchLists;

    static List<Component> RentList() => (_scratchLists ??= new()).TryPop(out var l) ? l : new List<Component>();

    static void ReturnList(List<Component> l)
    {
        l.Clear();
        if (l.Capacity <= 1024) _scratchLists!.Push(l); // a huge one-off is let go
    }

    // ---------- creation and destruction ----------

    /// <summary>Clones an object (a template or a live object) into the active scene, or under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, position, rotation);

    /// <summary>Clones the object that holds a component and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var map = new Dictionary<object, object>();
        ObjectCloner.Clone(original.SceneObject, parent, null, null, map);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var map = new Dictionary<object, object>();
        ObjectCloner.Clone(original.SceneObject, parent, position, rotation, map);
        return (T)map[original];
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        if (EngineRuntime.CurrentOrNull is { } rt) rt.QueueDestroy(obj);
        else DestroyNow(obj);
    }

    /// <summary>Destroys the object and its descendants now.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var rt = EngineRuntime.CurrentOrNull;
        var all = obj.SelfAndDescendants().ToList();
        // Deactivation callbacks first, then destruction, like an unload.
        if (rt != null)
            foreach (var o in all)
                if (o._activeInHierarchy)
                    foreach (var c in o._components) rt.Deactivate(c);
        foreach (var o in all) o._activeInHierarchy = false;
        foreach (var o in all)
        {
            foreach (var c in o._components.ToArray()) rt?.DestroyComponentInternal(c, callDeactivate: false);
            o.IsDestroyed = true;
        }
        if (obj.Transform.Parent == null) obj._scene?.RemoveRoot(obj);
        obj.Transform.DetachFromParent();
        if (rt != null) foreach (var o in all) rt.NotifyObjectDestroyed(o);
        foreach (var o in all) o._scene = null;
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (EngineRuntime.CurrentOrNull is { } rt) rt.QueueDestroy(c);
        else c.IsDestroyed = true;
    }

    public static void DestroyNow(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (EngineRuntime.CurrentOrNull is { } rt) rt.DestroyComponentInternal(c, callDeactivate: true);
        else c.IsDestroyed = true;
    }

    internal void MarkActiveForSceneAttach() => RefreshHierarchyActive();

    /// <summary>Some component here overrides the contact callback (enabled or not: that is checked on delivery).</summary>
    internal bool HasContactListener()
    {
        foreach (var c in _components) if ((c.Callbacks & CallbackMask.Contact) != 0) return true;
        return false;
    }

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;
    internal void SetLayerRaw(int layer) => _layer = layer;
}

public static class ObjectExtensions
{
    /// <summary>True for a live (non-null, not destroyed) object or component.</summary>
    public static bool Alive([NotNullWhen(true)] this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool Alive([NotNullWhen(true)] this Component? c) => c != null && !c.IsDestroyed;
}
