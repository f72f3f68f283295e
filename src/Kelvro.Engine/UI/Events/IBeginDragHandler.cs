/*
 * Called once per drag, at PixelDragThreshold pixels from the press, before OnDrag.
 */
namespace Kelvro.Engine.UI.Events;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
