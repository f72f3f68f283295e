using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>The compass manager of the AR scenes (<see cref="CompassFrame"/>); the first copy that wakes is the instance.</summary>
public sealed class TesselCompassManagerAuto : CompassFrame
{
    [ThreadStatic] private static TesselCompassManagerAuto? _instance;

    public static TesselCompassManagerAuto? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
