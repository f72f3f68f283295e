using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;

namespace Kelvro.App.UI;

/// <summary>
/// Keeps its element inside the phone's safe area: below the status-bar strip (none while full screen) and above the
/// home-indicator strip, following the screen each frame.
/// </summary>
public sealed class SafeAreaInsets : Behaviour
{
    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (rect is null || canvas is null) return;
        float scale = canvas.ScaleFactor <= 0 ? 1 : canvas.ScaleFactor;
        var screen = World.Current.Screen;
        var min = new Vector2(0, screen.BottomInset / scale);
        var max = new Vector2(0, -screen.StatusBarHeight / scale);
        if (rect.OffsetMin != min) rect.OffsetMin = min;
        if (rect.OffsetMax != max) rect.OffsetMax = max;
    }
}
