using Kelvro.Platform.Device;

namespace Kelvro.App.Core.Startup;

/// <summary>Starts the device's position source (real fixes, kept across retries) and switches the compass on. Never fails.</summary>
public sealed class LocationInit : InitService, IServiceInitOutput<DeviceLocationService>
{
    private DeviceLocationService? _serviceOutput;

    public LocationInit()
    {
    }

    public LocationInit(KApp kApp) : base(kApp)
    {
    }

    public DeviceLocationService? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override Task<bool> RunInit()
    {
        var device = KAppServices.Current.Device;
        if (_serviceOutput is null)
        {
            _serviceOutput = device.Location;
            _serviceOutput.Start();
        }
        device.Compass.Enabled = true;
        return Task.FromResult(true);
    }
}
