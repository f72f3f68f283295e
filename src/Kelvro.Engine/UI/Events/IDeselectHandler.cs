/*
 * Called on the old selection after CurrentSelectedGameObject changes, before the new object's
 * OnSelect.
 */
namespace Kelvro.Engine.UI.Events;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}
