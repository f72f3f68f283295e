namespace Kelvro.Platform.Tests.Database;

/// <summary>
/// Tests of the shared job queue: its instances claim hundreds of jobs over many connections, so they run alone, after
/// the parallel tests, where the other PostgreSQL tests' connections do not crowd the cluster.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedQueueCollection
{
    public const string Name = "Shared job queue";
}
