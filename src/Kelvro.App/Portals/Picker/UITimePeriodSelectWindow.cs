using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals.Picker;

/// <summary>One card of the period picker: banner, name, short description, the "Go" button and a close button.</summary>
public sealed class UITimePeriodSelectWindow : Behaviour
{
    public GameObject? container;
    public GameObject? Image;
    public LocalizedText? timePeriodLocalizeString;
    public LocalizedText? dateLocalizeString;
    public LocalizedText? startButtonLocalizeString;
    public GameObject? currentTimePeriodContainer;
    public GameObject? freeContainer;
    public GameObject? hideContainer;
    public bool portalOpen;

    /// <summary>Every state container of the card, hidden before one is shown.</summary>
    public IEnumerable<GameObject> StateContainers()
    {
        if (currentTimePeriodContainer is not null) yield return currentTimePeriodContainer;
        if (freeContainer is not null) yield return freeContainer;
    }
}
