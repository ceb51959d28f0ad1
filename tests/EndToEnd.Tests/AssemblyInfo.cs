// Tests run side by side: most wait on a game of their own in a child process, and an in-process game is
// its own runtime, current only in the test's own flow.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

/// <summary>
/// The tests that open a window, in this process or a child: one at a time, as a window opening on the same
/// display takes the focus from another (and the game pauses when it loses the focus). The rest run beside them.
/// </summary>
[CollectionDefinition(WindowCollection.Name)]
public sealed class WindowCollection { public const string Name = "Window"; }
