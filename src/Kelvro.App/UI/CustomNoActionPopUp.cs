using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// A message popup (key 3) filled with "UIText" keys; its button only closes it. A message covered by a newer popup
/// leaves the stack for good, as if its button were pressed, and does not come back.
/// </summary>
public sealed class CustomNoActionPopUp : UIPopUp
{
    public LocalizedText? _titleLocalizeString;
    public LocalizedText? _headerLocalizeString;
    public LocalizedText? _descriptionLocalizeString;
    public LocalizedText? _buttonLocalizeString;
    public Button? _button;

    public override POPUPS Key => POPUPS.CustomNoAction;

    public void CreateRequest(string titleText, string headerText, string descriptionText, string buttonText)
    {
        var request = new CustomNoActionPopUpRequest
        {
            titleText = titleText, headerText = headerText, descriptionText = descriptionText, buttonText = buttonText,
        };
        request.showPopUpRequest = ShowRequest;
        request.hidePopUpRequest = HideRequest;
        AddRequest(request);
    }

    public void ShowRequest(PopUpRequest request)
    {
        if (request is not CustomNoActionPopUpRequest message)
        {
            Log.Warning("ShowRequest pop up request is invalid type");
            return;
        }
        SetKey(_titleLocalizeString, message.titleText);
        SetKey(_headerLocalizeString, message.headerText);
        SetKey(_descriptionLocalizeString, message.descriptionText);
        SetKey(_buttonLocalizeString, message.buttonText);
        Show(request);
    }

    public void HideRequest() => Hide(true);

    public void ClickedButton() => Hide(true);

    protected override void Start() => Wire(_button, ClickedButton);

    protected override void OnShow() { }

    protected override void OnHide() { }
}
