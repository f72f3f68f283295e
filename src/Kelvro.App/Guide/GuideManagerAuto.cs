using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>
/// The registry of the guide's components in the AR scene; the first one to wake is <see cref="instance"/> (a later copy
/// stays but is not used). The references are set by the scene; <see cref="guideIK"/> is filled by the IK component.
/// </summary>
public sealed class GuideManagerAuto : Behaviour
{
    [ThreadStatic] private static GuideManagerAuto? _instance;

    public GuideControllerAuto? _guideController;
    public GuideMovementAuto? _guideMovement;
    public GuideRotationAuto? _guideRotation;
    public GuideAudioAuto? _guideAudio;
    public GuideAnimationsAuto? _guideAnimations;
    public GuideCollisionAuto? _guideCollision;
    public GuideFeaturesAuto? _guideFeatures;
    public TourControllerAuto? _tourController;
    public AnimatorController? _navMeshAnimationController;
    public AnimatorController? _customAnimationController;
    public GuideIKAuto? _guideIK;

    public static GuideManagerAuto? instance => IsAlive(_instance) ? _instance : null;

    public GuideControllerAuto? guideController => Alive(_guideController);
    public GuideMovementAuto? guideMovement => Alive(_guideMovement);
    public GuideRotationAuto? guideRotation => Alive(_guideRotation);
    public GuideAudioAuto? guideAudio => Alive(_guideAudio);
    public GuideAnimationsAuto? guideAnimations => Alive(_guideAnimations);
    public GuideCollisionAuto? guideCollision => Alive(_guideCollision);
    public GuideFeaturesAuto? guideFeatures => Alive(_guideFeatures);
    public TourControllerAuto? tourController => Alive(_tourController);
    public AnimatorController? navMeshAnimationController => _navMeshAnimationController;
    public AnimatorController? customAnimationController => _customAnimationController;
    public GuideIKAuto? guideIK => Alive(_guideIK);

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetGuideIKComponent(GuideIKAuto ik) => _guideIK = ik;

    private static T? Alive<T>(T? component) where T : Component => IsAlive(component) ? component : null;
}
