using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.Portals.Picker;
using Kelvro.App.Portals.Sheets;
using Kelvro.App.Presence;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Scenes;
using Kelvro.Platform.AR;
using Kelvro.App.UI;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Scenes;

/// <summary>
/// Builds the AR portal scene: the AR session and its rig with the camera "AR Camera" (tag "CullCamera", the visitor's
/// upright capsule, solid inside a period, and a kinematic body; the simulator drives its session pose) and the compass frame under it; the scene root
/// with its world container; the sampler, route, range, selection, loader, exit portal, point controllers and the
/// heads-up display.
/// </summary>
public static class ARSceneBuilder
{
    public const string SceneName = LoadArtifactAuto.PortalSceneName;
    public const string RootName = "KARAuto";
    public const string WorldContainerName = "WorldContainer";
    public const float CoinTriggerRadius = 1f;

    /// <summary>
    /// The token templates' trigger: with the visitor's 0.3 m body, a token is collected by any pass within 0.9 m of
    /// its centre, at every height a token stands at (0.35 m to 1.7 m above the ground).
    /// </summary>
    public const float TokenTriggerRadius = 0.6f;

    private static readonly Color PeriodSky = Color.FromHex("#9CC3E6");
    private static readonly Color Gold = Color.FromHex("#E8B04A");
    private static readonly Color Violet = Color.FromHex("#8E5BD6");
    private static readonly Color Wood = Color.FromHex("#8A5A2B");
    private static readonly Color PortalBlue = Color.FromHex("#3FA9F5CC");
    private static readonly Color ExitAmber = Color.FromHex("#F5A63FCC");
    private static readonly Color ArrowSides = Color.FromHex("#9C6A1E");

    public static void Build(Scene scene)
    {
        var (_, origin, camera) = ArRig.Build(KARAuto.CameraTag);
        // Inside a period the camera image is off and the camera clears to a sky of its own, which the image keeps aside.
        var image = camera.GetComponent<ArCameraBackground>()!;
        image.Enabled = false;
        camera.GetComponent<Camera>()!.BackgroundColor = PeriodSky;
        image.Enabled = true;
        new GameObject("Compass", camera.Transform).AddComponent<TesselCompassManagerAuto>();
        camera.AddComponent<VisibleRangeControllerAuto>();
        // The remote visit's player turns with the gyroscope; the visit's decision switches it on (RouteMapAuto).
        camera.AddComponent<PlayerControlGyrscope>().Enabled = false;
        var arrow = new GameObject("DirectionalArrow").AddComponent<DirectionalArrowControllerAuto>();
        arrow._targetArrowObject = Targeter(camera.Transform);
        arrow._compassObject = arrow._targetArrowObject.Transform.Find("Compass")?.GameObject;
        var mover = new GameObject("PlayerMovementController").AddComponent<PlayerMovementController>();
        mover.arSessionOrigin = origin;
        mover.arCameraTransform = camera.Transform;
        mover.newPoseDriver = camera.GetComponent<NewPoseDriver>();
        mover.poinParent = new GameObject("PointParent").Transform;
        mover.point = new GameObject("Point", mover.poinParent).Transform;
        mover.point.LocalPosition = new Vector3(0, 0, 2);
        camera.AddComponent<ARCameraBackgroundToggle>();
        camera.AddComponent<VisitorBody>();

        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50, 200, 0);
        sun.GameObject.AddComponent<ARLightEstimation>().arCameraManager = camera.GetComponent<ArCameraManager>();
        camera.AddComponent<RelocalizeRaycast>().ARCamera = camera.Transform;
        BuildAvatarArea();

        var rootObject = new GameObject(RootName);
        var root = rootObject.AddComponent<KARAuto>();
        root._worldContainer = new GameObject(WorldContainerName).Transform;

        var services = new GameObject("ARServices");
        services.AddComponent<LocationPollingAuto>();
        services.AddComponent<CreateAndJoinRooms>();
        services.AddComponent<RoomManager>();

        var route = new GameObject("RouteMapAuto").AddComponent<RouteMapAuto>();
        var manager = new GameObject("SelectTimePeriodManager").AddComponent<SelectTimePeriodManager>();
        var accessible = manager.GameObject.AddComponent<AccessibleTimePeriodsAuto>();
        var tracker = new GameObject("SiteGPSRangeTrackerAuto").AddComponent<SiteGPSRangeTrackerAuto>();
        tracker.rma = route;
        tracker._accessibleTimePeriods = accessible;

        var loader = new GameObject("LoadArtifactAuto").AddComponent<LoadArtifactAuto>();
        loader.sceneLight = sun.GameObject;

        var exit = new GameObject("ExitPortal").AddComponent<ExitPortalAuto>();
        exit.cameraParent = camera.Transform;
        exit.portalGO = PortalRing("ExitPortalGO", exit.Transform, ExitAmber);
        exit.portalGO.SetActive(false);

        var info = new GameObject("InfoPoints").AddComponent<InfoPointController>();
        info.balloonTemplate = InfoBalloonBuilder.Template();
        var coins = new GameObject("OrvelPoints").AddComponent<OrvelPointController>();
        coins.orvelTemplate = CoinTemplate();
        var tokens = new GameObject("ZEBPoints").AddComponent<ZEBPointController>();
        tokens.zebTemplates = [TokenTemplate("ZebToken", PrimitiveType.Sphere, Violet, false), TokenTemplate("ZebBasicBox", PrimitiveType.Cube, Wood, true),
            TokenTemplate("ZebUpperBox", PrimitiveType.Cube, Gold, true)];

        var entry = new GameObject("TimePeriodPortal").AddComponent<TimePeriodPortalAuto>();
        entry._portalGO = PortalRing("PortalGO", entry.Transform, PortalBlue);
        entry._portalGO.SetActive(false);
        manager._timePeriodPortal = entry;
        manager.accessibleTimePeriods = accessible;

        BuildHeadsUp(route, manager, tracker, coins, tokens, info);
        BuildGuide();
        NarrationSceneBuilder.Build();
    }

    /// <summary>
    /// The user's avatar holder. Nothing of a visit shows the avatar, so its area stays switched off: the model is loaded
    /// and kept, and the avatar camera's constraint follows its head, without drawing.
    /// </summary>
    private static void BuildAvatarArea()
    {
        var area = new GameObject("AvatarArea");
        area.SetActive(false);
        var avatarCamera = new GameObject("AvatarCamera", area.Transform).AddComponent<PositionConstraint>();
        avatarCamera.AddSource(new ConstraintSource { weight = 1f });
        var loader = new GameObject("ARSceneAvatarLoader").AddComponent<ARSceneAvatarLoader>();
        loader.AvatarArea = area.Transform;
        loader.avatarCam = avatarCamera.GameObject;
    }

    /// <summary>The guide: its registry with movement, turning, animations, features, tour and buttons, and the controller that loads the model.</summary>
    private static void BuildGuide()
    {
        LayerMask.SetLayerName(GuideConstants.roadLayer, GuideConstants.roadLayerName);
        Engine.Navigation.NavMesh.WalkableLayers = LayerMask.GetMask(GuideConstants.roadLayerName);
        var registry = new GameObject("GuideManagerAuto");
        var guide = registry.AddComponent<GuideManagerAuto>();
        guide._guideMovement = registry.AddComponent<GuideMovementAuto>();
        guide._guideRotation = registry.AddComponent<GuideRotationAuto>();
        guide._guideAnimations = registry.AddComponent<GuideAnimationsAuto>();
        guide._guideFeatures = registry.AddComponent<GuideFeaturesAuto>();
        guide._guideCollision = registry.AddComponent<GuideCollisionAuto>();
        guide._tourController = registry.AddComponent<TourControllerAuto>();
        registry.AddComponent<GuideUIControlsAuto>();
        guide._customAnimationController = GuideAnimatorControllers.Custom();
        guide._navMeshAnimationController = GuideAnimatorControllers.NavMesh();
        guide._guideController = new GameObject("GuideControllerAuto").AddComponent<GuideControllerAuto>();
    }

    /// <summary>The heads-up display: one canvas with its navigation hub, the overlay panel, the found-portal sheet and the bar.</summary>
    private static void BuildHeadsUp(RouteMapAuto route, SelectTimePeriodManager manager, SiteGPSRangeTrackerAuto tracker,
        OrvelPointController coins, ZEBPointController tokens, InfoPointController info)
    {
        UiLayers.Define(World.Current);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var safeAreaColours = new GameObject("SafeAreaController");
        safeAreaColours.AddComponent<TesselSafeAreaController>();
        safeAreaColours.AddComponent<SafeAreaHandler>();
        var canvasObject = new GameObject("ARCanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<CanvasScalerAdjuster>();
        info.balloons = UiKit.Node("Balloons", canvasObject.Transform).GameObject;
        var hub = UiKit.Node("UIController", canvasObject.Transform).GameObject;
        hub.AddComponent<UIController>();
        var safeArea = UiKit.Node("SafeArea", hub.Transform);
        safeArea.GameObject.AddComponent<SafeAreaInsets>();

        var hud = AROverlayPanelView.Build(UiKit.Node("Panels", safeArea.Transform).Transform);
        hud.Panel.selectTimePeriodManager = manager;
        route.infoArtifactImage = hud.SiteImage;
        route.infoArtifactTitle = hud.SiteTitle;
        route.infoArtifactInfo = hud.SiteDescription;
        tracker.arExitRoadAlert = hud.ExitRoadAlert;
        coins.orvelCoinsContainer = hud.CoinCounter;
        coins.orvelCoinsText = hud.CoinText;
        tokens.zebCoinsContainer = hud.TokenCounter;
        tokens.zebCoinCountText = hud.TokenText;
        manager.foundPortalButton = hud.FoundPortalButton;
        manager.profileButton = hud.ProfileButton;
        BottomBarARView.Build(safeArea.Transform);

        var sheet = FoundPortalSheetView.Build(UiKit.Node("Sheets", hub.Transform).Transform);
        manager.foundPortalSwipe = sheet.Sheet.GameObject;
        manager.createPortalButton = sheet.CreateButton;
        manager.foundPortalSpentEnergy = sheet.Cost;
        manager.foundPortalDescription = sheet.Description;
        sheet.Sheet.GameObject.SetActive(false);
        var picker = TimePeriodPickerView.Build(hud.Panel, hud.Panel.Transform.Find(UIPanel.ContainerName)!, canvasObject.GetComponent<CanvasScaler>());
        picker._timePeriodPortal = manager._timePeriodPortal;
        picker.accessibleTimePeriods = manager.accessibleTimePeriods;
        var portalSheets = UiKit.Node("PortalSheets", hub.Transform).Transform;
        PopupDiscoveryView.Build(portalSheets, TimePortalSheetView.Build(portalSheets));
        var sheets = HeadsUpSheetsView.Build(UiKit.Node("HeadsUpSheets", hub.Transform).Transform);
        info.showIntroSheet = (image, index) =>
        {
            sheets.Intro.showPopUp();
            sheets.Intro._imageControl = image;
            sheets.Intro._infoId = index;
        };
        info.showImageSheet = sheets.Picture.LoadInfoDatas;
        info.showPlainSheet = sheets.Plain.ShowInfo;

        new GameObject("Fullscreen").AddComponent<ArWarningFullscreenController>().topContainer = hud.TopContainer;
        new GameObject(nameof(Kelvro.App.Photo.ShareSpotBinder)).AddComponent<Kelvro.App.Photo.ShareSpotBinder>();
        Kelvro.App.Photo.TakeShareableScreenshotView.Build(hub.Transform, [safeArea.GameObject, info.balloons]);
        NotificationsView.Build(UiKit.Node("ToastArea", hub.Transform).GameObject.AddComponent<SafeAreaInsets>().Transform);
        hud.Panel.Show();
    }

    /// <summary>
    /// The direction arrow "Targeter", 1 m ahead of the camera and a little below the eye: a gold chevron with depth and a
    /// light outline, pointing along the ground towards the target and tilted towards the camera, over a glowing compass
    /// disc shown and hidden with it.
    /// </summary>
    public static GameObject Targeter(Transform camera)
    {
        var targeter = new GameObject(DirectionalArrowControllerAuto.TargeterName, camera);
        targeter.Transform.LocalPosition = new Vector3(0, -0.14f, 1.0f);
        var chevron = new GameObject("Chevron", targeter.Transform);
        PortalLook.Arrow(chevron.Transform, Gold, ArrowSides);
        var compass = new GameObject("Compass", targeter.Transform);
        var disc = new GameObject("Disc", compass.Transform);
        var renderer = disc.AddComponent<MeshRenderer>();
        renderer.SetPrimitive(PrimitiveType.Quad);
        renderer.Material = new Material("ArrowCompass")
        {
            Color = PortalBlue.WithAlpha(0.8f), EffectColor = Color.White, Effect = SurfaceEffect.Glow, Transparent = true, DoubleSided = true,
        };
        disc.Transform.LocalPosition = new Vector3(0, -0.005f, 0);
        disc.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        disc.Transform.LocalScale = new Vector3(0.38f, 0.38f, 1f);
        var tilt = targeter.AddComponent<DirectionArrowTilt>();
        tilt.viewer = camera;
        tilt.chevron = chevron.Transform;
        tilt.compass = compass.Transform;
        return targeter;
    }

    /// <summary>A portal: an upright glowing ring with its vortex, halo and threshold, its centre at the object's origin.</summary>
    public static GameObject PortalRing(string name, Transform parent, Color color) => PortalLook.Portal(name, parent, color);

    private static Template CoinTemplate() => Template.Of("OrvelCoin", coin =>
    {
        coin.AddComponent<SphereCollider>().IsTrigger = true;
        coin.GetComponent<SphereCollider>()!.Radius = CoinTriggerRadius;
        coin.AddComponent<OrvelCollect>();
        var visual = new GameObject("Visual", coin.Transform);
        visual.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Cylinder).Material = Material.FromColor(Gold);
        visual.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        visual.Transform.LocalScale = new Vector3(0.5f, 0.03f, 0.5f);
    });

    internal static Template TokenTemplate(string name, PrimitiveType shape, Color color, bool chest) => Template.Of(name, token =>
    {
        var trigger = token.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TokenTriggerRadius;
        trigger.Enabled = false;
        var collect = token.AddComponent<ZEBCollect>();
        collect.ssTriggerCollider = trigger;
        collect.isChest = chest;
        var visual = new GameObject("Visual", token.Transform);
        visual.AddComponent<MeshRenderer>().SetPrimitive(shape).Material = Material.FromColor(color);
        visual.Transform.LocalScale = chest ? new Vector3(0.6f, 0.4f, 0.4f) : new Vector3(0.35f);
        if (chest) ChestLid(token.Transform, collect);
    });

    /// <summary>A chest's opener: its animator and event receiver, and the gold sparkles shown while it opens.</summary>
    private static void ChestLid(Transform token, ZEBCollect collect)
    {
        var opener = new GameObject("Chest", token);
        opener.AddComponent<Animator>().Controller = ChestAnimatorController.Build();
        var open = opener.AddComponent<ChestOpen>();
        open.ownZebCollectableObject = collect;
        var sparkles = new GameObject("Sparkles", opener.Transform);
        var material = new Material("Sparkle") { Color = Gold, Unlit = true };
        for (int i = 0; i < 6; i++)
        {
            float angle = i * MathF.PI / 3;
            var spark = new GameObject("Spark" + i, sparkles.Transform);
            spark.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Sphere).Material = material;
            spark.Transform.LocalPosition = new Vector3(0.35f * MathF.Cos(angle), 0.3f + 0.1f * (i % 2), 0.35f * MathF.Sin(angle));
            spark.Transform.LocalScale = new Vector3(0.07f);
        }
        sparkles.SetActive(false);
        open.particleObject = sparkles;
    }
}
