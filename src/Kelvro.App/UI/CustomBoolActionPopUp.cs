/*
 * Asks a two-way question through the request queue of UIPopUp. CreateRequest stores the five text
 * keys and the callback in a request bound to this popup's show and hide methods, and ShowRequest
 * copies them onto the labels and into _callback. Both buttons end in Answer, which reports the
 * choice and then closes.
 */
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>A yes-or-no popup (key 5): accept calls the request's callback with true, decline with false; each then closes.</summary>
public sealed class CustomBoolActionPopUp : UIPopUp
{
    public LocalizedText? _titleLocalizeString;
    public LocalizedText? _headerLocalizeString;
    public LocalizedText? _descriptionLocalizeString;
    public LocalizedText? _acceptButtonLocalizeString;
    public LocalizedText? _declineButtonLocalizeString;
    public Button? _acceptButton;
    public Button? _declineButton;
    /// <summary>
    /// Set by each ShowRequest and cleared on disable, so an answer goes to the question on screen.
    /// </summary>
    private Action<bool>? _callback;

    public override POPUPS Key => POPUPS.CustomBoolAction;

    public void CreateRequest(string titleText, string headerText, string descriptionText, string acceptButtonText,
        string declineButtonText, Action<bool>? callback)
    {
        var request = new CustomBoolActionPopUpRequest
        {
            callback = callback, titleText = titleText, headerText = headerText, descriptionText = descriptionText,
            acceptButtonText = acceptButtonText, declineButtonText = declineButtonText,
        };
        request.showPopUpRequest = ShowRequest;
        request.hidePopUpRequest = HideRequest;
        AddRequest(request);
    }

    public void ShowRequest(PopUpRequest request)
    {
        // A request of another type is logged and dropped before the labels or the callback are
        // touched.
        if (request is not CustomBoolActionPopUpRequest question)
        {
            Log.Warning("ShowRequest pop up request is invalid type");
            return;
        }
        _callback = question.callback;
        SetKey(_titleLocalizeString, question.titleText);
        SetKey(_headerLocalizeString, question.headerText);
        SetKey(_descriptionLocalizeString, question.descriptionText);
        SetKey(_acceptButtonLocalizeString, question.acceptButtonText);
        SetKey(_declineButtonLocalizeString, question.declineButtonText);
        Show(request);
    }

    /// <summary>
    /// Passes false where Answer passes true: hiding by request is not an answer, so the callback
    /// is not run.
    /// </summary>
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

    private void Answer(bool accepted)
    {
        // Must come before Hide, since OnDisable sets _callback to null and the answer would be
        // lost. A null callback just closes the popup.
        _callback?.Invoke(accepted);
        Hide(true);
    }
}
