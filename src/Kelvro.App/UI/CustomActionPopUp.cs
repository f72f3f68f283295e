/*
 * Shows a one-button message through the request queue of UIPopUp. CreateRequest packs the texts
 * and callback into a request that carries this popup's own show and hide methods; ShowRequest
 * later unpacks it into the labels and _callback. The request keeps the callback, so showing it
 * again restores what OnDisable cleared.
 */
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>A message popup with one action (key 4): its button calls the request's callback, then closes.</summary>
public sealed class CustomActionPopUp : UIPopUp
{
    public LocalizedText? _titleLocalizeString;
    public LocalizedText? _headerLocalizeString;
    public LocalizedText? _descriptionLocalizeString;
    public LocalizedText? _buttonLocalizeString;
    public Button? _button;
    /// <summary>
    /// Belongs to the request on screen; null when that request has no callback or the popup is
    /// disabled.
    /// </summary>
    private Action? _callback;

    public override POPUPS Key => POPUPS.CustomAction;

    public void CreateRequest(string titleText, string headerText, string descriptionText, string buttonText, Action? callback)
    {
        var request = new CustomActionPopUpRequest
        {
            callback = callback, titleText = titleText, headerText = headerText, descriptionText = descriptionText, buttonText = buttonText,
        };
        request.showPopUpRequest = ShowRequest;
        request.hidePopUpRequest = HideRequest;
        AddRequest(request);
    }

    public void ShowRequest(PopUpRequest request)
    {
        // The delegate takes the base type, so another kind of request is logged and leaves the
        // popup unchanged.
        if (request is not CustomActionPopUpRequest action)
        {
            Log.Warning("ShowRequest pop up request is invalid type");
            return;
        }
        _callback = action.callback;
        SetKey(_titleLocalizeString, action.titleText);
        SetKey(_headerLocalizeString, action.headerText);
        SetKey(_descriptionLocalizeString, action.descriptionText);
        SetKey(_buttonLocalizeString, action.buttonText);
        Show(request);
    }

    public void HideRequest() => Hide(false);

    public void ClickedButton()
    {
        // Runs before Hide, because disabling the object clears _callback.
        _callback?.Invoke();
        Hide(true);
    }

    protected override void Start() => Wire(_button, ClickedButton);

    protected override void OnDisable() => _callback = null;

    protected override void OnShow() { }

    protected override void OnHide() { }
}
