using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>The parts of a location-selection window, for a screen that fills them; it has no behaviour of its own.</summary>
public sealed class UISelectLocationWindow : Behaviour
{
    public Image? image;
    public LocalizedText? title;
    public LocalizedText? subtitle;
    public Button? button;
}
