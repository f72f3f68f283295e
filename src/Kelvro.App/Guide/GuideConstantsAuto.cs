/*
 * Mirrors GuideConstants: the constants are aliases that follow it, while the thread-static fields
 * are separate storage, so writing one leaves GuideConstants unchanged.
 */
using Kelvro.Engine.Animation;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>A second holder of the guide's shared state with the values of <see cref="GuideConstants"/>; nothing reads or writes it.</summary>
public static class GuideConstantsAuto
{
    public const int walkRange = GuideConstants.walkRange;
    public const float walkSpeed = GuideConstants.walkSpeed;
    public const float runSpeed = GuideConstants.runSpeed;

    [ThreadStatic] public static bool isGuideLead;
    [ThreadStatic] public static bool isGuideNavMeshAgent;
    public const string guideRouteTag = GuideConstants.guideRouteTag;
    public const string guideTag = GuideConstants.guideTag;
    public const string guideAddressable = GuideConstants.guideAddressable;

    /// <summary>
    /// A plain field, without the liveness check of the GuideConstants property: a destroyed
    /// object's reference is still returned here.
    /// </summary>
    [ThreadStatic] public static Transform? guideRoute;
    [ThreadStatic] public static Animator? anim;
    [ThreadStatic] public static Transform? guide;
    /// <summary>
    /// Has no counterpart in GuideConstants.
    /// </summary>
    [ThreadStatic] public static Transform? user;
    [ThreadStatic] public static AudioSource? audioSource;
    [ThreadStatic] public static bool isAudioPlaying;
}
