using Kelvro.Engine.Logging;
using Kelvro.Platform.CloudApp;

namespace Kelvro.App.Core.Startup;

/// <summary>Checks (and where it can, fixes) the device services the cloud app depends on.</summary>
public sealed class FirebaseInit : InitService
{
    public FirebaseInit()
    {
    }

    public FirebaseInit(KApp kApp) : base(kApp)
    {
    }

    protected internal override async Task<bool> RunInit()
    {
        var status = await KAppServices.Current.CloudApp.CheckAndFixDependenciesAsync();
        if (status == DependencyStatus.Available)
        {
            Log.Info("Cloud app is ready");
            return true;
        }
        Log.Error("Cloud app dependencies not available: " + status);
        return false;
    }
}
