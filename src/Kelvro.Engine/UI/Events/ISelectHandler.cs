/*
 * A press selects the nearest such handler before OnPointerDown; finding none clears the
 * selection.
 */
namespace Kelvro.Engine.UI.Events;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}
