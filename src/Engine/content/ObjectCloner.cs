/*
 * Clone builds the copy in two passes and then places and activates it. CloneTree first makes the
 * bare objects and components and records each original with its copy in a map; CloneDetached then
 * fills the component fields through CloneValue, which looks references up in that map. Clone
 * finally attaches the result to a parent or the active scene inside an activation batch, so
 * callbacks meet a finished tree.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Slingtown.Engine.Content;

/// <summary>
/// Deep copy of an object tree. Designer fields are copied; references to objects and components inside
/// the copied tree are remapped onto the copy; assets and outside references stay shared.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, Dictionary<object, object>? map = null)
    {
        map ??= new Dictionary<object, object>();
        var clone = CloneDetached(original, map);
        if (position is { } p) clone.Transform.LocalPosition = p;
        if (rotation is { } r) clone.Transform.LocalRotation = r;
        var rt = EngineRuntime.Current;
        // Components activated while the tree is being attached are only collected; their
        // callbacks run when the outermost batch ends. The finally block keeps the batch depth
        // balanced if attaching throws.
        rt.BeginBatchActivation();
        try
        {
            if (parent != null)
            {
                // Read before parenting: a position or rotation given together with a parent is
                // applied through SetPositionAndRotation afterwards. If only one is given, the
                // other keeps the value copied from the original's local one.
                var wp = clone.Transform.LocalPosition; var wr = clone.Transform.LocalRotation;
                clone.SetParentInternal(parent, worldPositionStays: false);
                if (position != null || rotation != null) clone.Transform.SetPositionAndRotation(wp, wr);
            }
            else rt.Scenes.ActiveScene.AddRoot(clone);
        }
        finally { rt.EndBatchActivation(); }
        return clone;
    }

    public static SceneObject CloneDetached(SceneObject original, Dictionary<object, object> map)
    {
        var pairs = new List<(Component from, Component to)>();
        var root = CloneTree(original, null, map, pairs);
        // Runs only once the whole tree is mapped, since a field may point to an object that comes
        // later in the walk.
        foreach (var (from, to) in pairs)
            foreach (var f in DesignerFields.Of(from.GetType()))
                f.SetValue(to, CloneValue(f.GetValue(from), map));
        return root;
    }

    static SceneObject CloneTree(SceneObject o, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var c = SceneObject.CreateDetached(o.Name);
        map[o] = c;
        c.SetLayerRaw(o.Layer);
        c.SetActiveSelfRaw(o.ActiveSelf);
        c.Flags = o.Flags & ~ObjectFlags.KeepAcrossScenes;
        c.Transform.LocalPosition = o.Transform.LocalPosition;
        c.Transform.LocalRotation = o.Transform.LocalRotation;
        c.Transform.LocalScale = o.Transform.LocalScale;
        if (parent != null) c.Transform.AttachTo(parent.Transform);
        foreach (var comp in o.Components)
        {
            var copy = (Component)Activator.CreateInstance(comp.GetType())!;
            // The copy has no scene object yet, so the setter just records the flag and triggers
            // no activation.
            copy.Enabled = comp.Enabled;
            c.AddComponent(copy, runCallbacks: false);
            map[comp] = copy;
            pairs.Add((comp, copy));
        }
        foreach (var ch in o.Transform.Children) CloneTree(ch.SceneObject, c, map, pairs);
        return c;
    }

    internal static object? CloneValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // A miss in the map means the target lies outside the copied tree.
            case SceneObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case IAsset: return v;
            case Delegate: return v;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CloneValue(a.GetValue(i), map), i);
                return copy;
            }
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var x in src) copy.Add(CloneValue(x, map));
            return copy;
        }
        if (t.IsValueType && !HasReferenceFields(t)) return v;
        if (JsonBinder.IsPlainRecord(t))
        {
            var copy = t.IsValueType ? v : Activator.CreateInstance(t)!;
            // SetValue writes into the box it is given, so a struct needs a box of its own or the
            // source value would change.
            if (t.IsValueType) copy = RuntimeHelpers_Box(v);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(copy, CloneValue(f.GetValue(v), map));
            return copy;
        }
        return v;
    }

    static object RuntimeHelpers_Box(object boxedStruct) =>
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(boxedStruct, null)!;

    static readonly Dictionary<Type, bool> _refFields = new();

    static bool HasReferenceFields(Type t)
    {
        // The cache is static and runtimes may run on several threads. The lock is re-entrant,
        // which the recursive call below relies on.
        lock (_refFields)
        {
            if (_refFields.TryGetValue(t, out var r)) return r;
            // A primitive such as float holds a field of its own type, so the f.FieldType != t
            // test ends the recursion. Vector3 has three floats, each yielding false, hence false.
            r = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                 .Any(f => !f.FieldType.IsValueType || (f.FieldType != t && HasReferenceFields(f.FieldType)));
            _refFields[t] = r;
            return r;
        }
    }
}
