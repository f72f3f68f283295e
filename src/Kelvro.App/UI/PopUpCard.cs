using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>Marks a popup's card (its title, body and buttons), which a toast must leave uncovered while it shows.</summary>
public sealed class PopUpCard : Behaviour
{
}
