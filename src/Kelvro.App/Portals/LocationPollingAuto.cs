using Kelvro.App.Events;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>
/// The sampler of the AR scenes (<see cref="HeadingSampler"/>): it samples once the app root is initialised and rings
/// fixes as well, for <see cref="HeadingSampler.GetAverageGPS"/>. The first copy that wakes is the instance; a later one
/// neither replaces it nor is destroyed. Main thread only.
/// </summary>
public sealed class LocationPollingAuto : HeadingSampler
{
    /// <summary>The tag of the AR camera, used when neither scene root is there.</summary>
    public const string PlayerTag = "CullCamera";

    [ThreadStatic] private static LocationPollingAuto? _instance;

    public static LocationPollingAuto? instance => IsAlive(_instance) ? _instance : null;

    protected override bool checksAppRoot => true;

    protected override bool samplesGps => true;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override GameObject? ScenePlayer() => KARAuto.instance?.player;

    /// <summary>The portal scene's camera, else the event scene's; elsewhere the object tagged as the AR camera, else 0.</summary>
    protected override float YawWithoutSamples()
    {
        var player = KARAuto.instance is { } root ? root.player
            : KEventArrowController.instance?.player ?? GameObject.FindWithTag(PlayerTag);
        return player?.Transform.EulerAngles.Y ?? 0f;
    }
}
