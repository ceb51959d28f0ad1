// Tests run side by side: each test's game is its own runtime, current only in the test's own flow.
// The tests that open a window share the process's one window, so they run alone, one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

/// <summary>The tests that open the process's window (raylib has one per process).</summary>
[CollectionDefinition(WindowCollection.Name, DisableParallelization = true)]
public sealed class WindowCollection { public const string Name = "Window"; }
