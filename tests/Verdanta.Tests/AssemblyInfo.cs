// The engine's class-wide state (the current scene, the random source, the preferences, the solo
// game's fields) is shared by design, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
