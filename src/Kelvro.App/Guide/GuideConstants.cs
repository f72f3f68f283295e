using Kelvro.Engine.Animation;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>
/// The state every guide component shares. One world per thread (the engine's rule), so the state is per thread too;
/// transforms and components read as absent once their objects are destroyed.
/// </summary>
public static class GuideConstants
{
    public const int walkRange = 10;
    public const float walkSpeed = 1.0f;
    public const float runSpeed = 2.0f;
    public const string guideRouteTag = "GuideRoute";
    public const string guideTag = "Tamrel";
    public const string guideAddressable = "Zuroza_Guide";

    /// <summary>The layer of walkable ground in period content ("Road").</summary>
    public const int roadLayer = 8;
    public const string roadLayerName = "Road";

    [ThreadStatic] private static Transform? _guideRoute;
    [ThreadStatic] private static Transform? _guide;
    [ThreadStatic] private static Animator? _anim;
    [ThreadStatic] private static AudioSource? _audioSource;
    [ThreadStatic] public static bool isGuideLead;
    [ThreadStatic] public static bool isGuideNavMeshAgent;
    [ThreadStatic] public static bool isAudioPlaying;

    public static Transform? guideRoute
    {
        get => EngineObject.IsAlive(_guideRoute) ? _guideRoute : null;
        set => _guideRoute = value;
    }

    public static Transform? guide
    {
        get => EngineObject.IsAlive(_guide) ? _guide : null;
        set => _guide = value;
    }

    public static Animator? anim
    {
        get => EngineObject.IsAlive(_anim) ? _anim : null;
        set => _anim = value;
    }

    public static AudioSource? audioSource
    {
        get => EngineObject.IsAlive(_audioSource) ? _audioSource : null;
        set => _audioSource = value;
    }
}
