namespace Kelvro.App.UI;

/// <summary>A yes-or-no question: five keys of the "UIText" table and the callback that takes the answer.</summary>
public sealed class CustomBoolActionPopUpRequest : PopUpRequest
{
    public Action<bool>? callback;
    public string titleText = string.Empty;
    public string headerText = string.Empty;
    public string descriptionText = string.Empty;
    public string acceptButtonText = string.Empty;
    public string declineButtonText = string.Empty;
}
