using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Portals;

/// <summary>
/// The older sampler, which nothing reads: like <see cref="LocationPollingAuto"/>, but it takes no fixes (its average
/// fix is always (0, 0) with the warning), does not wait for the app root's start-up, and takes the camera of the older
/// scene root <see cref="KAR"/>, logging a warning while it has no yaw samples.
/// </summary>
public sealed class LocationPolling : HeadingSampler
{
    [ThreadStatic] private static LocationPolling? _instance;

    public static LocationPolling? instance => IsAlive(_instance) ? _instance : null;

    protected override bool checksAppRoot => false;

    protected override bool samplesGps => false;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override GameObject? ScenePlayer() => KAR.instance?.player;

    protected override float YawWithoutSamples()
    {
        Log.Warning("Calling GetAveragePlayerRotation() before it's ready, default value is 0.0");
        return KAR.instance?.player?.Transform.EulerAngles.Y ?? 0f;
    }
}
