using Kelvro.Engine.Core;
using Kelvro.Platform.AR;

namespace Kelvro.App.Portals;

/// <summary>
/// Switches the camera image off inside a period and on again outside it, and with it the detected planes' overlay,
/// which would lie on the period's own ground and fight with it in stripes. When it wakes the image is on, except on
/// an object named "Avatar".
/// </summary>
public sealed class ARCameraBackgroundToggle : Behaviour
{
    public const string AvatarObjectName = "Avatar";

    public ArCameraBackground? _arCameraBackground;

    protected override void Awake()
    {
        _arCameraBackground ??= GameObject.GetComponent<ArCameraBackground>();
        if (_arCameraBackground is not null && !_arCameraBackground.Enabled) EnableARCameraBackground();
        if (GameObject.Name == AvatarObjectName) DisableARCameraBackground();
    }

    protected override void OnEnable()
    {
        KEvents.SiteEntered += DisableARCameraBackground;
        KEvents.SiteExited += EnableARCameraBackground;
    }

    protected override void OnDisable()
    {
        KEvents.SiteEntered -= DisableARCameraBackground;
        KEvents.SiteExited -= EnableARCameraBackground;
    }

    public void EnableARCameraBackground()
    {
        if (_arCameraBackground is not null) _arCameraBackground.Enabled = true;
        Planes()?.SetTrackablesActive(true);
    }

    public void DisableARCameraBackground()
    {
        if (_arCameraBackground is not null) _arCameraBackground.Enabled = false;
        Planes()?.SetTrackablesActive(false);
    }

    private ArPlaneManager? Planes() => GetComponentInParent<ArSessionOrigin>(includeInactive: true)?.GetComponent<ArPlaneManager>();
}
