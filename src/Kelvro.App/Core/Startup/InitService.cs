using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>
/// One step of start-up. <see cref="Init"/> runs <see cref="RunInit"/> once the app root has not yet completed start-up;
/// a service that succeeded stays initialised for good and the runner skips it on a retry.
/// Runs on the main thread; <see cref="RunInit"/> may await, and resumes there.
/// </summary>
public abstract class InitService
{
    protected readonly KApp? _kApp;
    private bool _isInit;

    protected InitService()
    {
    }

    protected InitService(KApp? kApp) => _kApp = kApp;

    public bool isInit => _isInit;

    /// <summary>The service's work; true when it is done and its output, if any, is stored. May be run again after false.</summary>
    protected internal abstract Task<bool> RunInit();

    public async Task<bool> Init()
    {
        if (_kApp is not null && _kApp.isAppInit)
        {
            Log.Info(string.Format("{0}: app already init", GetType().Name));
            return false;
        }
        bool answer = await RunInit();
        if (answer) _isInit = true;
        return answer;
    }
}
