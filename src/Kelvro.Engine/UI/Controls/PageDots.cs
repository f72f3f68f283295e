using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// Page dots of a <see cref="ScrollPager"/>: the children of this object, one per page, coloured <see cref="OnColor"/>
/// for the current page and <see cref="OffColor"/> for the others. Follows the pager each frame, so dots made again
/// when the pages are rebuilt are coloured at once.
/// </summary>
public sealed class PageDots : Behaviour
{
    public ScrollPager? Pager { get; set; }
    public Color OnColor { get; set; } = Color.White;
    public Color OffColor { get; set; } = Color.Gray;

    protected internal override void LateUpdate()
    {
        if (Pager is null) return;
        int page = Pager.CurrentPage;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GameObject.GetComponent<Graphic>() is not { } dot) continue;
            var color = i == page ? OnColor : OffColor;
            if (dot.Color != color) dot.Color = color;
        }
    }
}
