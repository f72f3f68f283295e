using Kelvro.Engine.Core;
using Kelvro.Engine.UI;

namespace Kelvro.App.UI;

/// <summary>Draws the canvas on its object just above <see cref="_parentCanvas"/>, on the same sorting layer.</summary>
public sealed class DropdownCanvasOverride : Behaviour
{
    public Canvas? _parentCanvas;

    protected override void OnEnable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || _parentCanvas is null) return;
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = _parentCanvas.SortingLayerName;
        canvas.SortingOrder = _parentCanvas.SortingOrder + 1;
    }
}
