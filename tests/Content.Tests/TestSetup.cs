// Every world keeps its own state (its salon's session, its per-world objects) and the current
// world is per thread, so the test classes of this assembly run in parallel, one collection
// per class. What stays process-wide (the log's sinks, the shared sound renders, the mesh
// caches) is safe from several threads: docs/architecture.md, "Where state lives".
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Calendra.Content.Tests;

/// <summary>
/// Classes that count the bytes a thread allocates run alone, after the others: while other
/// classes run beside them, the runtime's own work (its compiler promoting hot methods) can
/// land on the measured thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Allocation counting";
}
