using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;

namespace Kelvro.App.Photo;

/// <summary>Gives its element the screen's aspect ratio at its own height when it wakes (the countdown photo's picture).</summary>
public sealed class cameraPictureScaler : Behaviour
{
    protected override void Awake()
    {
        var rect = GetComponent<RectTransform>();
        var screen = World.Current.Screen;
        if (rect is null || screen.Height <= 0) return;
        rect.SizeDelta = new Vector2(screen.Width / (float)screen.Height * rect.SizeDelta.Y, rect.SizeDelta.Y);
    }
}
