/*
 * Shows the user's coin balance through the popup request mechanism. CreateRequest packs this
 * popup's show and hide methods into a request and passes it to AddRequest; ShowRequest then fills
 * in the balance before showing the card.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>The coin information popup (key 1): shows the user's coins; its close button only closes, "more information" does nothing.</summary>
public sealed class OrvelInfoPopUp : UIPopUp
{
    public Text? availableOrvelText;
    public Button? closeButton;
    public Button? moreInformationButton;

    public override POPUPS Key => POPUPS.OrvelInfo;

    public void CreateRequest()
    {
        var request = new PopUpRequest();
        // The delegate's target must be this popup, because PopUpRequest.Owner reads the owner
        // from it.
        request.showPopUpRequest = ShowRequest;
        request.hidePopUpRequest = HideRequest;
        AddRequest(request);
    }

    public void ShowRequest(PopUpRequest request)
    {
        // The balance is read anew at each show. Without user information the old text stays and
        // the popup still opens.
        if (availableOrvelText is not null && KApp.instance?.userManager?.userInformation is { } information)
            availableOrvelText.Value = information.orvelCoins.ToString(CultureInfo.InvariantCulture);
        Show(request);
    }

    public void HideRequest() => Hide(false);

    public void ClickedClose() => Hide(true);

    public void ClickedMoreInformation() { }

    protected override void Start()
    {
        Wire(closeButton, ClickedClose);
        Wire(moreInformationButton, ClickedMoreInformation);
    }

    protected override void OnShow() { }

    protected override void OnHide() { }
}
