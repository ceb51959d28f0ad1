// Tests run side by side: each test's game is its own runtime, current only in the test's own flow.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
