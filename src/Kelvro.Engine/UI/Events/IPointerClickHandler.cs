/*
 * Called after OnPointerUp when the release finds PointerPress as its click handler.
 */
namespace Kelvro.Engine.UI.Events;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
