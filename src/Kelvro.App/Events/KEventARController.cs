using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;

namespace Kelvro.App.Events;

/// <summary>
/// The glue of the event scene: the portal sheet opens while the target is nearer than 10 m and the portal is not shown,
/// the target passes on to the collecting controller, the sheet's button places the portal, and back leads to the event
/// home page.
/// </summary>
public sealed class KEventARController : Behaviour
{
    public const float PortalSheetDistance = 10f;

    public KEventTimePortal? _kEventTimePortal;
    public KEventARSwipeUpController? kEventARSwipeUpController;
    public KLocation? currentKLocation;

    protected override void Start()
    {
        TesselSafeAreaController.instance?.ChangeTopBarColor(new Color(0, 0, 0, 0));
        TesselSafeAreaController.instance?.ChangeBottomBarColor(Color.White);
        KEventArrowController.KLocationDistanceChaged += OnKLocationDistanceChanged;
        KEventArrowController.KLocationChanged += OnKLocationChanged;
    }

    protected override void OnDestroy()
    {
        KEventArrowController.KLocationDistanceChaged -= OnKLocationDistanceChanged;
        KEventArrowController.KLocationChanged -= OnKLocationChanged;
    }

    public void OnKLocationDistanceChanged(float distance)
    {
        if (_kEventTimePortal?.IsActive() == true) return;
        if (distance < PortalSheetDistance) kEventARSwipeUpController?.SetSwipeUp(KEventSwipeType.CreatePortal);
        else kEventARSwipeUpController?.HideScroll();
    }

    public void OnKLocationChanged(KLocation location)
    {
        currentKLocation = location;
        if (KEventCollectibleController.instance is { } collecting) collecting.currentLocation = location;
        Log.Info("Current Sub Location : " + location.documentId);
    }

    public void ClickedCollectButton()
    {
        kEventARSwipeUpController?.HideScroll();
        if (currentKLocation is not null) _kEventTimePortal?.ShowPortal(currentKLocation);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_arscene_display_buttompopup_button_createportal);
    }

    public void ClickedBack()
    {
        ARSceneAvatarLoader.instance?.DestroyAvatar();
        _ = SceneUtility.LoadMainUIScene(PANELS.KEventHome, null);
    }
}
