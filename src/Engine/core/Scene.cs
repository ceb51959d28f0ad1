namespace Slingtown.Engine.Core;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public override string ToString() => Name;

    /// <summary>Adds a (possibly detached) object as the last root and runs the callbacks of what becomes active.</summary>
    public void AddRoot(SceneObject obj)
    {
        if (obj.Transform.Parent != null) throw new InvalidOperationException("only parentless objects can be scene roots");
        obj.Scene?.RemoveRoot(obj);
        _roots.Add(obj);
        obj.SetSceneRecursive(this);
        obj.MarkActiveForSceneAttach();
    }

    internal void AddRootRaw(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Every component of type T on the roots and all descendants, roots in scene order, each depth first.</summary>
    public List<T> FindComponents<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray()) r.CollectInChildren(list, includeInactive);
        return list;
    }

    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name);

    /// <summary>First object with this name anywhere in the scene, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
            foreach (var o in r.SelfAndDescendants())
                if (o.Name == name) return o;
        return null;
    }
}
