namespace Kelvro.App.Core.Services;

/// <summary>The device's position services as start-up uses them.</summary>
public interface IDeviceLocation
{
    /// <summary>Makes the app-wide position source, reporting real (not mocked) fixes.</summary>
    IPositionSource CreatePositionSource();

    void EnableCompass();
}
