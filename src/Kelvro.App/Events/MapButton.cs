using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Events;

/// <summary>The tappable part of a map pin: a release invokes <see cref="onClick"/>, unless it ends a drag of the map.</summary>
public sealed class MapButton : Selectable
{
    public UiEvent onClick { get; } = new();

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (GameObject.GetComponentInParent<EventMap>() is { isDragging: true })
        {
            if (EventSystem.Current is { } events && events.CurrentSelectedGameObject == GameObject) events.SetSelectedGameObject(null);
            return;
        }
        onClick.Invoke();
    }
}
