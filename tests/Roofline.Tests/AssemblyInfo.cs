// the game keeps run values in class-wide fields, so tests that load scenes must not overlap
[assembly: CollectionBehavior(DisableTestParallelization = true)]
