using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>Stops the input caret under "Text Area/Caret" taking touches, so a drag started on the field scrolls the view it is in.</summary>
public sealed class FixScrollRect : Behaviour
{
    public const string CaretPath = "Text Area/Caret";

    protected override void OnEnable()
    {
        var caret = Transform.Find(CaretPath);
        if (caret is null) return;
        foreach (var graphic in caret.GameObject.GetComponents<Graphic>()) graphic.RaycastTarget = false;
    }
}
