using Kelvro.App.Portals;

namespace Kelvro.App.Core.Startup;

/// <summary>Makes the app's position source (real mode, kept across retries) and switches the compass on. Never fails.</summary>
public sealed class LocationInit : InitService, IServiceInitOutput<LocationServiceExt>
{
    private LocationServiceExt? _serviceOutput;

    public LocationInit()
    {
    }

    public LocationInit(KApp kApp) : base(kApp)
    {
    }

    public LocationServiceExt? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override Task<bool> RunInit()
    {
        _serviceOutput ??= new LocationServiceExt(false);
        KAppServices.Current.Device.Compass.Enabled = true;
        return Task.FromResult(true);
    }
}
