// The game's class-level state (catalogue, level cursor, current runtime) is process-wide by design,
// so tests that run the game must not overlap.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
