using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The confirmation of one site (key 8): shown at once; the site's name (key siteId + "_Name") arrives a moment later and
/// the texts are refreshed to show it. Accept calls the callback with true, decline with false; each then closes.
/// </summary>
public sealed class SingleSiteSelectionPopUp : UIPopUp
{
    public Text? siteName;
    public LocalizedText? _descriptionLocalizeString;
    public LocalizedText? _headerLocalizeString;
    public Button? _acceptButton;
    public Button? _declineButton;
    private Action<bool>? _callback;

    public override POPUPS Key => POPUPS.SingleSiteSelection;

    public void CreateRequest(string siteId, Action<bool>? callback)
    {
        var request = new SingleSiteSelectionPopUpRequest { siteId = siteId, callback = callback };
        request.showPopUpRequest = ShowRequest;
        request.hidePopUpRequest = HideRequest;
        AddRequest(request);
    }

    public void ShowRequest(PopUpRequest request)
    {
        if (request is not SingleSiteSelectionPopUpRequest site)
        {
            Log.Warning("ShowRequest pop up request is invalid type");
            return;
        }
        _callback = site.callback;
        Show(request);
        _ = FetchSiteName(site);
    }

    public void HideRequest() => Hide(false);

    public void ClickedAccept() => Answer(true);

    public void ClickedDecline() => Answer(false);

    protected override void Start()
    {
        Wire(_acceptButton, ClickedAccept);
        Wire(_declineButton, ClickedDecline);
    }

    protected override void OnDisable() => _callback = null;

    protected override void OnShow() { }

    protected override void OnHide() { }

    // The name arrives later on the main thread; it only updates the texts, and only while this request is shown.
    private Task FetchSiteName(SingleSiteSelectionPopUpRequest request) =>
        LocalizationUtility.GetLocalizedStringAsync(LocalizationUtility.GetName(request.siteId), name =>
        {
            if (!IsAlive(this) || !ReferenceEquals(_currentRequest, request)) return;
            if (siteName is not null) siteName.Value = name;
            _descriptionLocalizeString?.Render();
            _headerLocalizeString?.Render();
        });

    private void Answer(bool accepted)
    {
        _callback?.Invoke(accepted);
        Hide(true);
    }
}
