// Worlds share static state (the current world, the game's singletons and events), so the
// tests of this assembly run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
