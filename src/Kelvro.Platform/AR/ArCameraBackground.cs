using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.AR;

/// <summary>
/// The camera image, simulated: while enabled, the rig's simulated surroundings show and the camera clears to the
/// sky; disabled (inside a period), they hide and the camera keeps its own background colour. Sits on the AR camera.
/// </summary>
public sealed class ArCameraBackground : Behaviour
{
    private Color? _ownBackground;

    private bool _shown;

    protected override void OnEnable() => Show(true);

    /// <summary>A rig built after its camera gets its surroundings here.</summary>
    protected override void LateUpdate()
    {
        if (!_shown) Show(true);
    }

    protected override void OnDisable() => Show(false);

    private void Show(bool visible)
    {
        var rig = GetComponentInParent<ArSessionOrigin>(includeInactive: true);
        if (rig is not null)
        {
            var surroundings = rig.Transform.Find(SimulatedSurroundings.ObjectName)?.GameObject;
            if (surroundings is null && visible)
            {
                surroundings = new GameObject(SimulatedSurroundings.ObjectName, rig.Transform);
                surroundings.AddComponent<SimulatedSurroundings>();
            }
            surroundings?.SetActive(visible);
            _shown = visible && surroundings is not null;
        }
        if (GetComponent<Camera>() is not { } camera) return;
        if (visible)
        {
            _ownBackground ??= camera.BackgroundColor;
            camera.BackgroundColor = SimulatedSurroundings.SkyColor;
        }
        else if (_ownBackground is { } own)
        {
            camera.BackgroundColor = own;
            _ownBackground = null;
        }
    }
}
