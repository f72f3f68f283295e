using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.UI;

namespace Kelvro.App.Core.Media;

/// <summary>
/// Sizes a full-screen video surface when it starts: screen-height wide and screen-width tall in pixels (the video is
/// turned), scaled by the inverse of the canvas's scale factor so the size is in screen pixels whatever the scaling.
/// </summary>
public sealed class VideoPlayerScaler : Behaviour
{
    public RectTransform? rectTransform;
    public Canvas? toScale;

    protected override void Start()
    {
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform is null) return;
        rectTransform.SizeDelta = new Vector2(Screen.Height, Screen.Width);
        float factor = toScale?.ScaleFactor ?? 1f;
        if (factor > 0) rectTransform.LocalScale = new Vector3(1f / factor);
    }
}
