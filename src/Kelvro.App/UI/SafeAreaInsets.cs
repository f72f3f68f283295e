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
        // Offsets computed each frame differ in their last bits; setting them would lay the canvas out again every frame.
        if (!Near(rect.OffsetMin, min)) rect.OffsetMin = min;
        if (!Near(rect.OffsetMax, max)) rect.OffsetMax = max;
    }

    /// <summary>Canvas units closer than this are the same inset.</summary>
    public const float Tolerance = 0.01f;

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < Tolerance && MathF.Abs(a.Y - b.Y) < Tolerance;
}
