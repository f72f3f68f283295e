using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Scenes;

/// <summary>
/// Builds the main interface scene: one canvas with the scene's <see cref="UIController"/>; under it the panels inside
/// the safe area (each registers when it wakes), the top and bottom bars, the sheets, the popup backdrop with the popups
/// over it, and the toast banner; the connectivity check and the clock guard with their screens; beside it the event
/// system and the safe-area controller with its strips. Panels come from <see cref="PanelViews"/>.
/// </summary>
public static class MainUISceneBuilder
{
    public const string SceneName = "MainUIScene_NewUI";
    public const string CanvasName = "MainCanvas";
    public const string ControllerName = "UIController";
    public const string SafeAreaName = "SafeArea";
    public const string PanelsName = "Panels";
    public const string PopUpsName = "PopUps";
    public const string SheetsName = "Sheets";

    /// <summary>The path of the object the panels are built under.</summary>
    public const string PanelsPath = CanvasName + "/" + ControllerName + "/" + SafeAreaName + "/" + PanelsName;

    /// <summary>The panel views of this scene, built under <see cref="PanelsPath"/> in this order.</summary>
    private static readonly Action<Transform>[] PanelViews =
    [
        parent => OnBoardPanelView.Build(parent),
        parent => CalibrationPanelView.Build(parent),
        parent => LoadingPanelView.Build(parent),
        parent => AROnBoardPanelView.Build(parent),
        parent => LoginPanelView.Build(parent),
        parent => RegistrationPanelView.Build(parent),
        parent => MandatoryValuesPanelView.Build(parent),
        parent => UserAgreementPanelView.Build(parent),
        parent => EULAPanelView.Build(parent),
        parent => HomePanelView.Build(parent),
        parent => Kelvro.App.Profile.ProfilePanelView.Build(parent),
        parent => Kelvro.App.Profile.ChangePasswordPanelView.Build(parent),
        parent => AccountChooserView.Build(parent),
        parent => Kelvro.App.Events.KEventHomePanelView.Build(parent),
        parent => Kelvro.App.Photo.PhotoTakingPanelView.Build(parent),
        parent => Kelvro.App.Photo.CharacterInfoPanelView.Build(parent),
        parent => TimePortalsPanelView.Build(parent),
        parent => Kelvro.App.Portals.Pages.LocationLandingPanelView.Build(parent),
        parent => Kelvro.App.Portals.Pages.ArtifactDetailPanelView.Build(parent),
        parent => Kelvro.App.Events.KEventMapPanelView.Build(parent),
        parent => Kelvro.App.Events.KEventAboutZEBPanelView.Build(parent),
    ];

    public static void Build(Scene scene)
    {
        UiLayers.Define(World.Current);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var safeAreaColours = new GameObject("SafeAreaController");
        safeAreaColours.AddComponent<TesselSafeAreaController>();
        safeAreaColours.AddComponent<SafeAreaHandler>();
        // The Apple and native Google sign-in handles; switched off: Apple has no manager, nothing calls the Google one.
        var signIns = new GameObject("SignInPlugins");
        signIns.AddComponent<Kelvro.App.Account.TesselAppleAuth>();
        signIns.AddComponent<Kelvro.App.Account.TesselGoogleAuth>();
        // The event gate and the join record read the current position here.
        new GameObject("LocationPolling").AddComponent<Kelvro.App.Portals.LocationPollingAuto>();

        var canvasObject = new GameObject(CanvasName);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<CanvasScalerAdjuster>();

        var controllerObject = UiKit.Node(ControllerName, canvasObject.Transform).GameObject;
        var controller = controllerObject.AddComponent<UIController>();
        UiKit.Box("Ground", controllerObject.Transform, Palette.LightGround);

        var safeArea = UiKit.Node(SafeAreaName, controllerObject.Transform);
        safeArea.GameObject.AddComponent<SafeAreaInsets>();
        var panels = UiKit.Node(PanelsName, safeArea.Transform);
        foreach (var view in PanelViews) view(panels.Transform);
        controller._topBar = TopBarView.Build(controllerObject.Transform, safeArea.Transform);
        controller._bottomBar = BottomBarView.Build(safeArea.Transform);

        var sheets = UiKit.Node(SheetsName, controllerObject.Transform).Transform;
        InfoSwipeUpView.Build(sheets);
        var portalSheet = TimePortalSheetView.Build(sheets);
        foreach (var home in panels.GameObject.GetComponentsInChildren<HomePanel>(includeInactive: true))
            home.timePortalSwipeController = portalSheet;
        // The map's pins open the event home page's location sheet.
        var eventHome = panels.GameObject.GetComponentsInChildren<Kelvro.App.Events.KEventHomePanel>(includeInactive: true).FirstOrDefault();
        foreach (var map in panels.GameObject.GetComponentsInChildren<Kelvro.App.Events.KEventMapPanel>(includeInactive: true))
            map.goEventSwipe = eventHome?.goEventSwipe;
        var avatar = new GameObject(nameof(UserAvatarLoader)).AddComponent<UserAvatarLoader>();
        avatar.webViewController = WebViewView.Build(controllerObject.Transform);
        avatar.loadingLabel = UiKit.Node("AvatarLoading", controllerObject.Transform).GameObject;
        avatar.loadingLabel.SetActive(false);
        avatar.AvatarArea = new GameObject("AvatarArea").Transform;
        var avatarCamera = AvatarCameraView.Build(avatar.AvatarArea);
        avatar.avatarCam = avatarCamera.GameObject;
        foreach (var home in panels.GameObject.GetComponentsInChildren<HomePanel>(includeInactive: true))
            if (home.avatarView is not null) home.avatarView.Camera = avatarCamera;
        Kelvro.App.Profile.ProfilePanel.showPortalSheet = portalSheet.ShowShortScroll;
        controller._popUpTransparentBackground = PopUpBackdropView.Build(controllerObject.Transform);
        var popUps = UiKit.Node(PopUpsName, controllerObject.Transform).Transform;
        PopUpsView.Build(popUps);
        Kelvro.App.Profile.DeletePopUpView.Build(popUps, panels.GameObject.GetComponentsInChildren<Kelvro.App.Profile.ProfilePanel>(includeInactive: true).FirstOrDefault());
        Kelvro.App.Events.AttendancePopupView.Build(controllerObject.Transform);
        NotificationsView.Build(UiKit.Node("ToastArea", controllerObject.Transform).GameObject.AddComponent<SafeAreaInsets>().Transform);
        GuardsView.Build(canvasObject.Transform);
    }
}
