/*
 * Works out by reflection which instance fields content may set on a type, and keeps the answer
 * per type in a thread-safe cache. Find does a linear, case-sensitive search over the list that Of
 * builds. Of hands out the cached array itself, so a caller that changed it would change it for
 * everyone.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Slingtown.Engine.Content;

/// <summary>The designer-set fields of a type: public instance fields and fields marked [Designer], base class first.</summary>
public static class DesignerFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> _cache = new();

    public static FieldInfo[] Of(Type t) => _cache.GetOrAdd(t, static type =>
    {
        var chain = new List<Type>();
        // Stopping at Component and DataAsset keeps the fields those two declare out of reach of
        // content.
        for (var x = type; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(DataAsset); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        var list = new List<FieldInfo>();
        // Each level is read with DeclaredOnly because reflection on a derived type does not
        // return the private fields of its bases.
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(RuntimeStateAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                if (f.IsPublic || f.IsDefined(typeof(DesignerAttribute))) list.Add(f);
            }
        return list.ToArray();
    });

    public static FieldInfo? Find(Type t, string name)
    {
        foreach (var f in Of(t)) if (f.Name == name) return f;
        return null;
    }
}
