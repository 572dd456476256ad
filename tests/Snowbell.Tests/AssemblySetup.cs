// The game keeps its cross-scene state in statics, so tests that start hosts must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
