/*
 * Shows a fixed closing message through the request queue of UIPopUp. With no texts to carry,
 * CreateRequest uses a plain PopUpRequest and ShowRequest passes it straight to Show without a
 * type check.
 */
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>The end-of-tour popup (key 7): no data; both its buttons only close it.</summary>
public sealed class EndOfTourPopUp : UIPopUp
{
    public Button? _selectSitesButton;
    public Button? _closeButton;

    public override POPUPS Key => POPUPS.EndOfTour;

    public void CreateRequest()
    {
        var request = new PopUpRequest();
        request.showPopUpRequest = ShowRequest;
        request.hidePopUpRequest = HideRequest;
        AddRequest(request);
    }

    public void ShowRequest(PopUpRequest request) => Show(request);

    /// <summary>
    /// Hiding by request passes false; a press on either button passes true.
    /// </summary>
    public void HideRequest() => Hide(false);

    public void ClickedSelectSites() => Hide(true);

    public void ClickedClose() => Hide(true);

    protected override void Start()
    {
        Wire(_selectSitesButton, ClickedSelectSites);
        Wire(_closeButton, ClickedClose);
    }

    protected override void OnShow() { }

    protected override void OnHide() { }
}
