/*
 * The states a Selectable chooses between to pick its look.
 */
namespace Kelvro.Engine.UI.Controls;

public enum SelectionState
{
    Normal,
    Pressed,
    Selected,
    Disabled,
}
