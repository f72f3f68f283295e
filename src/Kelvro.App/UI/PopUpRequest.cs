namespace Kelvro.App.UI;

/// <summary>
/// One entry of the popup stack: the show and hide actions of the popup that made it. Subclasses carry the data of one
/// popup kind. Made by its popup, owned by the stack while stacked.
/// </summary>
public class PopUpRequest
{
    /// <summary>Bound to the owning popup's ShowRequest; called with this request.</summary>
    public Action<PopUpRequest>? showPopUpRequest;

    /// <summary>Bound to the owning popup's HideRequest.</summary>
    public Action? hidePopUpRequest;

    /// <summary>The popup whose actions this request carries, if any.</summary>
    public UIPopUp? Owner => showPopUpRequest?.Target as UIPopUp;
}
