/*
 * An object needs this handler to become PointerDrag; zero-delta moves are not sent.
 */
namespace Kelvro.Engine.UI.Events;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
