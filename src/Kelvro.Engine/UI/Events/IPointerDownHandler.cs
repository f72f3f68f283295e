/*
 * The nearest handler up from the hit becomes PointerPress, which a click must match.
 */
namespace Kelvro.Engine.UI.Events;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
