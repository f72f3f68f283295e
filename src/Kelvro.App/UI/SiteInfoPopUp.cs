using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>The information popup of a site (key 9): it keeps the site's id for its content elements; its button only closes.</summary>
public sealed class SiteInfoPopUp : UIPopUp
{
    public string siteId = string.Empty;
    public Button? _closeButton;

    public override POPUPS Key => POPUPS.SiteInfo;

    public void CreateRequest(string siteId)
    {
        var request = new SiteIdPopUpRequest { siteId = siteId };
        request.showPopUpRequest = ShowRequest;
        request.hidePopUpRequest = HideRequest;
        AddRequest(request);
    }

    public void ShowRequest(PopUpRequest request)
    {
        if (request is not SiteIdPopUpRequest site)
        {
            Log.Warning("ShowRequest pop up request is invalid type");
            return;
        }
        siteId = site.siteId;
        Show(request);
    }

    public void HideRequest() => Hide(false);

    public void ClickedClose() => Hide(true);

    /// <summary>Nothing: the content elements read <see cref="siteId"/> themselves.</summary>
    public void UpdateData() { }

    protected override void Start() => Wire(_closeButton, ClickedClose);

    protected override void OnShow() { }

    protected override void OnHide() { }
}
