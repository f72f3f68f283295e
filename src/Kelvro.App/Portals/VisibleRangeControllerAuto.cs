using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Portals;

/// <summary>
/// The AR camera's visible range: 300 m while the visitor is inside a period, so the rebuilt site is drawn whole, and
/// <see cref="_defaultVisibleRange"/> outside it. Sits on the camera's object. Main thread only.
/// </summary>
public sealed class VisibleRangeControllerAuto : Behaviour
{
    public const float SiteVisibleRange = 300f;
    public const string NoCameraMessage = " Camera component not found";

    public Camera? _arCamera;
    public float _defaultVisibleRange = 30f;

    protected override void Awake()
    {
        _arCamera = GetComponent<Camera>();
        if (_arCamera is null) Log.Error(GameObject.Name + NoCameraMessage);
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
        if (_arCamera is not null) _arCamera.FarClipPlane = SiteVisibleRange;
    }

    private void OnSiteExited()
    {
        if (_arCamera is not null) _arCamera.FarClipPlane = _defaultVisibleRange;
    }
}
