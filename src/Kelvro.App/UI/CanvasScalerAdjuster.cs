using Kelvro.Engine.Core;
using Kelvro.Engine.UI;

namespace Kelvro.App.UI;

/// <summary>Matches the canvas to the screen's height on screens shorter than 1.7 times their width, else to its width.</summary>
public sealed class CanvasScalerAdjuster : Behaviour
{
    public const float TallRatio = 1.7f;

    public CanvasScaler? _canvasScaler;

    protected override void Awake()
    {
        _canvasScaler ??= GetComponent<CanvasScaler>();
        if (_canvasScaler is null) return;
        var screen = World.Current.Screen;
        _canvasScaler.MatchWidthOrHeight = (float)screen.Height / screen.Width < TallRatio ? 1f : 0f;
    }
}
