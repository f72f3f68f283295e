using Kelvro.Engine.Rendering;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// A rectangle of the canvas that shows what <see cref="Camera"/> sees, drawn at the rectangle's pixel size in the
/// canvas's order and clipping (an avatar on a card). Setting the camera makes it draw only into views
/// (<see cref="Rendering.Camera.DrawsToView"/>). <see cref="Graphic.Color"/> tints the picture. Draws nothing headless.
/// </summary>
public sealed class CameraView : Graphic
{
    private Camera? _camera;

    public CameraView() => RaycastTarget = false;

    public Camera? Camera
    {
        get => _camera;
        set
        {
            _camera = value;
            if (value is not null) value.DrawsToView = true;
        }
    }
}
