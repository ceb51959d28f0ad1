using System.Reflection;

namespace Slingtown.Engine.Content;

/// <summary>
/// The component and data-asset types a content file may name. Only types registered here are ever
/// created from content; a file can never name an arbitrary type.
/// </summary>
public sealed class TypeCatalogue
{
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    readonly HashSet<string> _ambiguous = new();

    public TypeCatalogue Register(Type t)
    {
        if (t.IsAbstract || !(typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)))
            throw new ArgumentException($"{t.FullName} is not a concrete component or data asset type");
        if (t.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{t.FullName} has no parameterless constructor");
        _byName[t.FullName!] = t;
        if (_byName.TryGetValue(t.Name, out var other) && other != t) _ambiguous.Add(t.Name);
        else _byName[t.Name] = t;
        return this;
    }

    public TypeCatalogue Register<T>() => Register(typeof(T));

    /// <summary>Registers every public concrete component and data asset type of an assembly.</summary>
    public TypeCatalogue RegisterAssembly(Assembly asm)
    {
        foreach (var t in asm.GetExportedTypes())
            if (!t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) != null &&
                (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)))
                Register(t);
        return this;
    }

    public bool TryResolve(string name, out Type type, out string? problem)
    {
        problem = null;
        if (_ambiguous.Contains(name) && !name.Contains('.'))
        {
            type = null!;
            problem = $"type name '{name}' is ambiguous; use the full name";
            return false;
        }
        if (_byName.TryGetValue(name, out type!)) return true;
        problem = $"unknown type '{name}'";
        return false;
    }

    public IEnumerable<Type> Types => _byName.Values.Distinct();
}
