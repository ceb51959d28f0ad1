// Tests run side by side: most wait on a game of their own in a child process (a windowed one on a virtual
// display of its own), and an in-process game is its own runtime, current only in the test's own flow.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

/// <summary>The tests that open this process's window (raylib has one per process): they run alone, at the end.</summary>
[CollectionDefinition(WindowCollection.Name, DisableParallelization = true)]
public sealed class WindowCollection { public const string Name = "Window"; }
