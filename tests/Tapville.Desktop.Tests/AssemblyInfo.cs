// Sessions of the game share its run-wide single instances and settings, so test classes take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
