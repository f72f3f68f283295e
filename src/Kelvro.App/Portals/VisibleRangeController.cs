using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Portals;

/// <summary>
/// The older twin of <see cref="VisibleRangeControllerAuto"/>: inside a site the range comes from the older root's period
/// record; without one (nothing fills it) the newer controller's 300 m holds, so the site is still drawn whole.
/// </summary>
public sealed class VisibleRangeController : Behaviour
{
    public Camera? _arCamera;
    public float _defaultVisibleRange = 30f;

    protected override void Awake()
    {
        _arCamera = GetComponent<Camera>();
        if (_arCamera is null) Log.Error(GameObject.Name + VisibleRangeControllerAuto.NoCameraMessage);
    }

    protected override void OnEnable()
    {
        KEvents.SiteEntered += OnSiteEntered;
        KEvents.SiteExited += OnSiteExited;
    }

    protected override void OnDisable()
    {
        KEvents.SiteEntered -= OnSiteEntered;
        KEvents.SiteExited -= OnSiteExited;
    }

    private void OnSiteEntered()
    {
        if (_arCamera is null) return;
        _arCamera.FarClipPlane = KAR.instance?.currentExpandedData is { } period ? period.siteVisibleRange : VisibleRangeControllerAuto.SiteVisibleRange;
    }

    private void OnSiteExited()
    {
        if (_arCamera is not null) _arCamera.FarClipPlane = _defaultVisibleRange;
    }
}
