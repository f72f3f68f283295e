using Kelvro.Engine.Core;

namespace Kelvro.Platform.Device;

/// <summary>Advances the world's simulated phone once per frame; it lives on the persistent "[Device]" object.</summary>
public sealed class DeviceDriver : Behaviour
{
    protected override void Update() => DevicePlatform.Of(World.Current)?.Tick();
}
