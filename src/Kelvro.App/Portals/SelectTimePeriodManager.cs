using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>
/// The time-period selection of the AR portal scene: the visit's mode, decided once when the route controller starts,
/// and the found-portal sheet that offers the accessible period. The first copy that wakes is <see cref="instance"/>.
/// </summary>
public sealed partial class SelectTimePeriodManager : Behaviour
{
    [ThreadStatic] private static SelectTimePeriodManager? _instance;

    /// <summary>True in a remote discovery; every AR component of the portal scene reads it here.</summary>
    public bool isRemoteDiscovery;

    public static SelectTimePeriodManager? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        if (Core.KApp.instance?.kDataManager is { } store) store.arSceneRemoteDiscovery = ArSceneRemoteDiscovery;
        WakeSheet();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        if (Core.KApp.instance?.kDataManager is { } store) store.arSceneRemoteDiscovery = () => null;
    }

    private static bool? ArSceneRemoteDiscovery() => instance?.isRemoteDiscovery;

    partial void WakeSheet();
}
