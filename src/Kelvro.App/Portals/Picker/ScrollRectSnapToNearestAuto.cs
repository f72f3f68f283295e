/*
 * Moves a scroll rect's content so that one chosen card comes to a fixed place, both when a new
 * card list is handed over and when a drag ends. Both paths end in SnapTo, which gets the position
 * from SnapMath and then picks a guide text by the card's state. Positions are compared as element
 * pivots in canvas units. The scroll rect and content panel must be set first, as SnapTo returns
 * at once without them.
 */
using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.Portals.Picker;

/// <summary>The picker's horizontal scroll: when a drag ends it snaps to the card nearest its centre.</summary>
public sealed class ScrollRectSnapToNearestAuto : Behaviour, IEndDragHandler
{
    public const float SnapOffset = 225f;
    public const float ContentTop = 650f;

    public ScrollRect? scrollRect;
    public RectTransform? contentPanel;
    public ContentSizeFitter? contentSizeFitter;
    public List<RectTransform> childItems = new();

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later changes to that list also change what a
    /// drag can snap to.
    /// </summary>
    public void UpdateScrollViewForNewChildItems(List<RectTransform> newchildItems)
    {
        childItems = newchildItems;
        SnapToFirstItem();
        if (contentSizeFitter is not null)
            contentSizeFitter.HorizontalFit = childItems.Count >= 2 ? FitMode.PreferredSize : FitMode.Unconstrained;
        if (contentPanel is null) return;
        contentPanel.OffsetMin = Vector2.Zero;
        contentPanel.OffsetMax = new Vector2(0, ContentTop);
    }

    public void SnapToFirstItem()
    {
        if (childItems.Count > 0) SnapTo(childItems[0]);
    }

    public void SnapTo(RectTransform? target)
    {
        if (target is null || contentPanel is null || scrollRect is null) return;
        // The current position cancels out, leaving content pivot less card pivot plus half the
        // card and 225. With a card 840 wide whose pivot is 540 from the content's, x is -540 +
        // 420 + 225 = 105; y becomes 0.
        contentPanel.AnchoredPosition = SnapMath.SnapPosition(contentPanel.AnchoredPosition,
            contentPanel.AnchoredPosition + new Vector2(Pivot(target) - Pivot(contentPanel), 0), target.Size.X);
        if (target.GameObject.GetComponent<UITimePeriodSelectWindow>() is not { } card) return;
        // An active "Go" wins over an open portal; a card with neither leaves the guide text
        // alone.
        if (card.freeContainer is { ActiveSelf: true }) InfoBoxAuto.UpdateDescription?.Invoke("InfoBox_7");
        else if (card.portalOpen) InfoBoxAuto.UpdateDescription?.Invoke("InfoBox_3");
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (scrollRect is null) return;
        var view = scrollRect.GameObject.GetComponent<RectTransform>()!;
        // Distances count from the scroll rect's pivot: -100 and 764 give index 0. An empty list
        // gives -1, and nothing moves.
        int nearest = SnapMath.NearestIndex(childItems.Select(c => Pivot(c) - Pivot(view)).ToList());
        if (nearest >= 0) SnapTo(childItems[nearest]);
    }

    // An element's pivot across the canvas, in canvas units: where its position stands.
    private static float Pivot(RectTransform element) => element.CanvasRect.X + element.CanvasRect.Width * element.Pivot.X;
}
