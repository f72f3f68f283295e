using Microsoft.Extensions.Hosting;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The backend's web host lives as long as the app says: unlike the console lifetime it takes no Ctrl+C or SIGTERM, which
/// belong to the app's host (it quits, and stopping the backend is part of its shutdown).
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
