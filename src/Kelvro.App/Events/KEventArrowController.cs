using Kelvro.Engine.Core;

namespace Kelvro.App.Events;

/// <summary>
/// The event AR scene's arrow controller; absent in the portal scene. The first copy that wakes becomes the instance and later
/// copies destroy their objects. Its <see cref="player"/> is the scene's AR camera object.
/// </summary>
public sealed class KEventArrowController : Behaviour
{
    [ThreadStatic] private static KEventArrowController? _instance;

    public static KEventArrowController? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>The AR camera object of the event scene, set in the scene.</summary>
    public GameObject? player;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
