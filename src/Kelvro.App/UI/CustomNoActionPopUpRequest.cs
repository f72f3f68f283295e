namespace Kelvro.App.UI;

/// <summary>A message: four keys of the "UIText" table.</summary>
public sealed class CustomNoActionPopUpRequest : PopUpRequest
{
    public string titleText = string.Empty;
    public string headerText = string.Empty;
    public string descriptionText = string.Empty;
    public string buttonText = string.Empty;
}
