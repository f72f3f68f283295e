namespace Kelvro.App.UI;

/// <summary>The confirmation of one site: its id and the callback that takes the answer.</summary>
public sealed class SingleSiteSelectionPopUpRequest : PopUpRequest
{
    public string siteId = string.Empty;
    public Action<bool>? callback;
}
