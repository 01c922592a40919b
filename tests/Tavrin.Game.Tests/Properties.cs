// Game state that the game keeps program-wide (events, registries) is shared by every test, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
