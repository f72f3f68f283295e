namespace Kelvro.App.UI;

/// <summary>The information popup of one site: its id.</summary>
public sealed class SiteIdPopUpRequest : PopUpRequest
{
    public string siteId = string.Empty;
}
