using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;

namespace Kelvro.Platform.CloudApp;

/// <summary>
/// The cloud app of the build: its project id (a setting: one of <see cref="CloudProjects.All"/>) and the start-up
/// dependency check. Every service here is local, so the check answers <see cref="DependencyStatus.Available"/> for
/// a known project.
/// </summary>
public sealed class CloudAppService
{
    private readonly IMainThread _mainThread;
    private readonly Logger _logger;

    public CloudAppService(string projectId, IMainThread mainThread, Logger logger)
    {
        ProjectId = projectId;
        _mainThread = mainThread;
        _logger = logger;
    }

    public string ProjectId { get; }

    /// <summary>Answers on the main thread; an unknown project id answers <see cref="DependencyStatus.UnavailableInvalid"/>.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        _mainThread.Post(() =>
        {
            var status = CloudProjects.All.Contains(ProjectId) ? DependencyStatus.Available : DependencyStatus.UnavailableInvalid;
            if (status != DependencyStatus.Available)
                _logger.Error($"Cloud project '{ProjectId}' is not one of {string.Join(", ", CloudProjects.All)}");
            done.TrySetResult(status);
        });
        return done.Task;
    }
}
