using Kelvro.Engine.Core;
using Kelvro.Platform.AR;

namespace Kelvro.App.Photo;

/// <summary>Switches the AR session's plane detection and the visibility of every detected plane together. Lives on the rig.</summary>
public sealed class ARPlaneDetectionController : Behaviour
{
    public ArPlaneManager? arPlaneManager;

    protected override void Awake() => arPlaneManager ??= GetComponent<ArPlaneManager>();

    public void SetPlaneDetectionActive(bool active)
    {
        if (arPlaneManager is null) return;
        arPlaneManager.Enabled = active;
        SetAllPlanesActive(active);
    }

    public void SetAllPlanesActive(bool active) => arPlaneManager?.SetTrackablesActive(active);
}
