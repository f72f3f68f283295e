/*
 * Goes to PointerPress wherever the pointer is, also when another object's drag takes over.
 */
namespace Kelvro.Engine.UI.Events;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
