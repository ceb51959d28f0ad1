// Tests run side by side: most wait on a game of their own in a child process (a windowed one on a virtual
// display of its own), and an in-process game is its own runtime, current only in the test's own flow. A
// window on this process's display (the in-process window test's, a game that must use it) holds the display
// while it is open (GameProcess.OnSharedDisplay): a second window there would take the focus from the first.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
