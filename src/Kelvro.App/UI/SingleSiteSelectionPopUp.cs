using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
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
        _ = FetchSiteName(site);
        Show(request);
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

    // The name is looked up on a later frame, as a fetched text arrives; it only updates the texts.
    private async Task FetchSiteName(SingleSiteSelectionPopUpRequest request)
    {
        string key = request.siteId + "_Name";
        await Awaitable.NextFrameAsync();
        if (!IsAlive(this) || !ReferenceEquals(_currentRequest, request)) return;
        string name = World.Current.Strings?.GetString(UiKit.StringTable, key) ?? key;
        if (siteName is not null) siteName.Value = name;
        _descriptionLocalizeString?.Render();
        _headerLocalizeString?.Render();
    }

    private void Answer(bool accepted)
    {
        _callback?.Invoke(accepted);
        Hide(true);
    }
}
