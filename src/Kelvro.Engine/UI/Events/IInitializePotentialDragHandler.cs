/*
 * Called at press, after OnPointerDown, on the object found through IDragHandler.
 */
namespace Kelvro.Engine.UI.Events;

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
