using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>The site information popup's texts: the site's name and description keys, taken from the popup's site id when shown.</summary>
public sealed class SiteInfoContent : Behaviour
{
    public SiteInfoPopUp? popUp;
    public LocalizedText? nameText;
    public LocalizedText? descriptionText;

    protected override void OnEnable()
    {
        if (popUp is null || popUp.siteId.Length == 0) return;
        nameText?.SetReference(UiKit.StringTable, popUp.siteId + "_Name");
        descriptionText?.SetReference(UiKit.StringTable, popUp.siteId + "_Description");
    }
}
