/*
 * Routes a drag to one of two nested scroll views. Awake derives the hand-over axis from the view
 * on the same object, OnBeginDrag decides once per drag, and scrollOther carries that decision
 * through OnDrag to OnEndDrag, which undoes it.
 */
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.UI;

/// <summary>
/// Nested scroll views: a drag across its own view's axis is handed to <see cref="OtherScrollRect"/> (its own view is
/// switched off until the drag ends); a drag along it, or at exactly 45 degrees, stays.
/// </summary>
public sealed class SecondScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? OtherScrollRect;
    public ScrollRect? _myScrollRect;
    public bool scrollOther;
    public bool scrollOtherHorizontally;

    protected override void Awake()
    {
        _myScrollRect = GetComponent<ScrollRect>();
        if (_myScrollRect is null) return;
        _myScrollRect.ForwardDragToParent = false; // this component decides the hand-over
        // A vertical view gives away horizontal drags; one with both directions on counts as
        // vertical.
        scrollOtherHorizontally = _myScrollRect.Vertical;
        if (_myScrollRect.Horizontal && _myScrollRect.Vertical)
            Log.Info("You have added the SecondScrollRect to a scroll view that already has both directions selected");
        if (OtherScrollRect is null) return;
        if (scrollOtherHorizontally && !OtherScrollRect.Horizontal) Log.Info("The other scroll rect doesnt support scrolling horizontally");
        else if (!scrollOtherHorizontally && !OtherScrollRect.Vertical) Log.Info("The other scroll rect doesnt support scrolling vertically");
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var d = eventData.Position - eventData.PressPosition;
        float x = MathF.Abs(d.X), y = MathF.Abs(d.Y);
        // Compares the travel since the press: in a vertical view (30, 10) is handed over, while
        // (10, 30) and (20, 20) stay. With no other view the drag stays too, so this view is not
        // switched off for nothing.
        if (!(scrollOtherHorizontally ? x > y : x < y) || OtherScrollRect is null) return;
        scrollOther = true;
        if (_myScrollRect is not null)
        {
            // Ends any movement still running, then disables the view so that it does not scroll
            // along with the other.
            _myScrollRect.StopMovement();
            _myScrollRect.Enabled = false;
        }
        OtherScrollRect.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (scrollOther) OtherScrollRect?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // A drag that stayed switched nothing off, and the other view never saw it begin.
        if (!scrollOther) return;
        scrollOther = false;
        if (_myScrollRect is not null) _myScrollRect.Enabled = true;
        OtherScrollRect?.OnEndDrag(eventData);
    }
}
