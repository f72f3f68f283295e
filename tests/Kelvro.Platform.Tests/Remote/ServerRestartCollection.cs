namespace Kelvro.Platform.Tests.Remote;

/// <summary>
/// Tests that stop and start whole server instances and wait on their clients' real-time reconnects: they run alone,
/// after the parallel tests, so a crowded machine does not stretch the reconnect past the wait.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerRestartCollection
{
    public const string Name = "Server restarts";
}
