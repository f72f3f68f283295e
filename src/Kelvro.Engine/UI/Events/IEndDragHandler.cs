/*
 * Called after any click on release, or on cancel, if dragging had begun.
 */
namespace Kelvro.Engine.UI.Events;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
