using System.Numerics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Tests.Guide;

/// <summary>
/// A bare guide scene: the AR camera (tag "CullCamera") with the visitor's pose, the guide registry with movement,
/// rotation, animations and tour, and a guide object (animator with the custom controller, rigid body) initialised by
/// the guide controller, whose tick runs. The user store is replaced by recorded calls.
/// </summary>
internal sealed class GuideRig
{
    public required HeadlessHost Host { get; init; }
    public required Transform User { get; init; }
    public required Transform Guide { get; init; }
    public required GuideManagerAuto Manager { get; init; }
    public required GuideMovementAuto Movement { get; init; }
    public required GuideRotationAuto Rotation { get; init; }
    public required GuideControllerAuto Controller { get; init; }
    public required TourControllerAuto Tour { get; init; }
    public required Animator Animator { get; init; }

    public List<string> Heard { get; } = new();
    public List<string> Written { get; } = new();
    public List<Action<bool>> PendingWrites { get; } = new();
    public bool AnswerWrites { get; set; } = true;

    // The guide's statics are per thread and outlive a test's world, so each rig sets them.
    public static GuideRig Build(HeadlessHost host, Vector3 user, Vector3 guide, bool features = false, bool rigidBody = true)
    {
        GuideConstants.guideRoute = null;
        GuideConstants.isGuideLead = false;
        GuideConstants.isGuideNavMeshAgent = false;
        GuideConstants.isAudioPlaying = false;
        var camera = new GameObject("AR Camera") { Tag = KARAuto.CameraTag };
        camera.Transform.Position = user;
        var registry = new GameObject("GuideManager");
        var manager = registry.AddComponent<GuideManagerAuto>();
        var movement = registry.AddComponent<GuideMovementAuto>();
        var rotation = registry.AddComponent<GuideRotationAuto>();
        var animations = registry.AddComponent<GuideAnimationsAuto>();
        var tour = registry.AddComponent<TourControllerAuto>();
        manager._guideMovement = movement;
        manager._guideRotation = rotation;
        manager._guideAnimations = animations;
        manager._tourController = tour;
        manager._customAnimationController = GuideAnimatorControllers.Custom();
        manager._navMeshAnimationController = GuideAnimatorControllers.NavMesh();
        if (features) manager._guideFeatures = registry.AddComponent<GuideFeaturesAuto>();
        var controller = new GameObject("GuideController").AddComponent<GuideControllerAuto>();
        controller.instantiate = (_, _) => new TaskCompletionSource<Kelvro.Platform.Content.PackageInstance>().Task;
        manager._guideController = controller;
        var model = new GameObject(GuideConstants.guideAddressable, controller.Transform);
        model.Transform.Position = guide + new Vector3(2, 0, 0);
        var animator = model.AddComponent<Animator>();
        if (rigidBody) model.AddComponent<Rigidbody>();
        model.AddComponent<CapsuleCollider>();
        new GameObject(GuideFeaturesAuto.FollowCoinName, model.Transform);
        var rig = new GuideRig
        {
            Host = host, User = camera.Transform, Guide = model.Transform, Manager = manager, Movement = movement, Rotation = rotation,
            Controller = controller, Tour = tour, Animator = animator,
        };
        // The recorded store answers at once, where the app's answers frames later, after the tour has begun: so the
        // tour counts as begun here, and the tour tests begin it themselves.
        tour.isInitialized = true;
        movement.getLatestUserInformation = done => done(true);
        movement.userActivityIds = () => rig.Heard;
        movement.addActivity = (id, done) =>
        {
            rig.Written.Add(id);
            if (rig.AnswerWrites) done(true);
            else rig.PendingWrites.Add(done);
        };
        host.Step();
        controller.InitializeGuideComponents();
        return rig;
    }

    /// <summary>A route under a new container: roots named as given, each with its branch nodes; numbered names are talking points with activity "a" + number.</summary>
    public Transform Route(params (string Name, Vector3 Position, string[] Branch)[] roots)
    {
        var container = new GameObject(GuideControllerAuto.RouteContainerName) { Tag = GuideConstants.guideRouteTag };
        foreach (var (name, position, branch) in roots)
        {
            var root = Node(name, container.Transform);
            root.Transform.Position = position;
            for (int i = 0; i < branch.Length; i++) Node(branch[i], root.Transform).Transform.Position = position + new Vector3(0, 0, 3 * (i + 1));
        }
        GuideConstants.guideRoute = container.Transform;
        return container.Transform;
    }

    private static GameObject Node(string name, Transform parent)
    {
        var node = new GameObject(name, parent);
        if (!int.TryParse(name, out _)) return node;
        node.AddComponent<GuideTalkingPoint>().SetAddressableKey("narr_" + name);
        node.AddComponent<GuideTalkingPointActivity>().SetActivityId("a" + name);
        return node;
    }

    /// <summary>A period record on a scene root, so lead mode keeps the visitor within 8 m.</summary>
    public void WithPeriodRecord()
    {
        var root = new GameObject("KARAuto").AddComponent<KARAuto>();
        root.currentExpandedData = new KData.ExpandedTimePeriodData();
    }
}
