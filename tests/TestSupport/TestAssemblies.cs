using System.Reflection;

namespace Slingtown.TestSupport;

/// <summary>Which assemblies a host's type catalogue binds content onto.</summary>
[Flags]
public enum TypeSet
{
    Engine = 1,
    Toolkit = 2,
    Game = 4,
    /// <summary>The running test project (its test components) and this support library.</summary>
    Tests = 8,
}

public static class TestAssemblies
{
    /// <summary>
    /// The test project running in this process: each test project runs in a process of its own, so exactly
    /// one loaded assembly is named *.Tests.
    /// </summary>
    public static Assembly Running()
    {
        var found = AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.EndsWith(".Tests", StringComparison.Ordinal) == true).ToArray();
        return found.Length == 1 ? found[0]
            : throw new InvalidOperationException("expected one loaded test assembly, found " + found.Length + ": " + string.Join(", ", found.Select(a => a.GetName().Name)));
    }

    public static TypeCatalogue Catalogue(TypeSet set)
    {
        var types = new TypeCatalogue();
        if (set.HasFlag(TypeSet.Engine)) types.RegisterAssembly(typeof(EngineRuntime).Assembly);
        if (set.HasFlag(TypeSet.Toolkit)) types.RegisterAssembly(typeof(OrvaneToolkit.Tamberlin.Modules).Assembly);
        if (set.HasFlag(TypeSet.Game)) types.RegisterAssembly(typeof(GameAssemblyMarker).Assembly);
        if (set.HasFlag(TypeSet.Tests)) types.RegisterAssembly(Running()).RegisterAssembly(typeof(TestAssemblies).Assembly);
        return types;
    }
}
