using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>
/// The start-up runner: the services in their fixed order, run one after another. The first failure stops the run and raises
/// <see cref="Failed"/>; the next run skips every service that already succeeded, so it resumes at the failed one.
/// A component of the app root's object from the first run until start-up completes. Only one run at a time (main thread).
/// </summary>
public sealed class KAppInit : Behaviour
{
    private readonly List<InitService> _serviceList = new();

    // Per thread, like the world that runs the runner.
    [ThreadStatic] private static FailedHandler? _failed;

    /// <summary>Raised on the main thread when a service fails (the first screen offers a retry).</summary>
    public static event FailedHandler? Failed
    {
        add => _failed += value;
        remove => _failed -= value;
    }

    /// <summary>The app root whose completion makes a run answer true at once; none in a runner used alone.</summary>
    public KApp? kApp { get; set; }

    public IReadOnlyList<InitService> services => _serviceList;

    public void AddService(InitService newService)
    {
        ArgumentNullException.ThrowIfNull(newService);
        if (_serviceList.Any(s => s.GetType() == newService.GetType()))
            throw new InvalidOperationException($"{newService.GetType().Name} is already on the start-up list.");
        _serviceList.Add(newService);
    }

    public T? GetService<T>() where T : InitService => _serviceList.OfType<T>().FirstOrDefault(s => s.GetType() == typeof(T));

    public async Task<bool> Init()
    {
        if (kApp is not null && kApp.isAppInit) return true;
        foreach (var service in _serviceList.ToArray())
        {
            if (service.isInit) continue;
            bool ok;
            try { ok = await service.Init(); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // An expected failure (a read that faulted, no network): the service failed, the app goes on to the retry.
                Log.Error(string.Format("{0}: {1}", service.GetType().Name, ex.Message));
                ok = false;
            }
            if (ok) continue;
            Log.Warning(string.Format("{0} failed to init", service.GetType().Name));
            _failed?.Invoke();
            return false;
        }
        return true;
    }
}
