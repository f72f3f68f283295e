using Kelvro.App.Core.Services;

namespace Kelvro.App.Core.Startup;

/// <summary>Makes the app-wide position source (kept across retries) and switches the compass on. Never fails.</summary>
public sealed class LocationInit : InitService, IServiceInitOutput<IPositionSource>
{
    private IPositionSource? _serviceOutput;

    public LocationInit()
    {
    }

    public LocationInit(KApp kApp) : base(kApp)
    {
    }

    public IPositionSource? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override Task<bool> RunInit()
    {
        var device = KAppServices.Current.Location;
        _serviceOutput ??= device.CreatePositionSource();
        device.EnableCompass();
        return Task.FromResult(true);
    }
}
