using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>The parts of a content-selection information window, for a screen that fills them; it has no behaviour of its own.</summary>
public sealed class UIContentSelectionInformationWindow : Behaviour
{
    public GameObject? container;
    public GameObject? transparentBackground;
    public GameObject? maskContainer;
    public Image? locationImage;
    public LocalizedText? locationName;
    public LocalizedText? aboutText;
    public Text? totalContentSize;
    public Text? distance;
    public GameObject[] timelineObjects = [];
    public LocalizedText[] timelineTexts = [];
}
