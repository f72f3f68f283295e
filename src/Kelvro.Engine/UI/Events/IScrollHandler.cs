/*
 * Gets fresh event data per wheel movement, with the wheel in ScrollDelta.Y and X zero.
 */
namespace Kelvro.Engine.UI.Events;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
