namespace Kelvro.App.UI;

/// <summary>A message with one action: four keys of the "UIText" table and the button's callback.</summary>
public sealed class CustomActionPopUpRequest : PopUpRequest
{
    public Action? callback;
    public string titleText = string.Empty;
    public string headerText = string.Empty;
    public string descriptionText = string.Empty;
    public string buttonText = string.Empty;
}
