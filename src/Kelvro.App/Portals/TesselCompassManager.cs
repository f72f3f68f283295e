using System.Globalization;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals;

/// <summary>
/// The older compass manager, which nothing references: the same frame (<see cref="CompassFrame"/>) plus a slider that
/// sets the far clip plane of the camera on its parent object and a text that shows that distance.
/// </summary>
public sealed class TesselCompassManager : CompassFrame
{
    [ThreadStatic] private static TesselCompassManager? _instance;

    public Slider? camDistanceSlider;
    public Text? distanceSlider;

    public static TesselCompassManager? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The parent's camera sees as far as the slider says; the text shows the value in the current culture.</summary>
    public void ChangeCameraDistance()
    {
        if (camDistanceSlider is null) return;
        float value = camDistanceSlider.Value;
        var camera = Transform.Parent?.GameObject.GetComponent<Camera>();
        if (camera is not null) camera.FarClipPlane = value;
        if (distanceSlider is not null) distanceSlider.Value = value.ToString(CultureInfo.CurrentCulture);
    }
}
