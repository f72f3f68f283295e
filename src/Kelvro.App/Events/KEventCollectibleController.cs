using Kelvro.Engine.Core;

namespace Kelvro.App.Events;

/// <summary>
/// The collecting controller of the event AR scene; none while that scene is not loaded. The user store reads the id of
/// <see cref="currentLocation"/>, the sub-location where collecting is under way, to record it as an activity.
/// </summary>
public sealed class KEventCollectibleController : Behaviour
{
    [ThreadStatic] private static KEventCollectibleController? _instance;

    /// <summary>The scene's controller; none when it is absent or destroyed.</summary>
    public static KEventCollectibleController? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>The sub-location where collecting is under way; none before collecting starts.</summary>
    public KLocation? currentLocation;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
