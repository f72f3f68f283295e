/*
 * Assembles the delete confirmation from the shared pop-up card, links the card's parts to the
 * DeletePopUp component and returns it with its container switched off. The root stays active, so
 * the component can show the container later.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Profile;

/// <summary>Builds "DeletePopUp" on the popup layer: a card with the description and the cancel and delete buttons, hidden.</summary>
public static class DeletePopUpView
{
    public static DeletePopUp Build(Transform parent, ProfilePanel? profilePanel)
    {
        var card = PopUpCardView.Build(nameof(DeletePopUp), parent, Icons.Delete);
        var title = card.Line("Title", TypeScale.Section, FontStyle.Bold, Palette.Text);
        title.SetReference(UiKit.StringTable, "DeleteContentButton");
        var description = card.Line("Description", TypeScale.Body, FontStyle.Normal, Palette.TextMuted);
        var buttons = card.Buttons(("Cancel", false), ("Delete", true));
        PopUpCardView.LabelOf(buttons[0]).SetReference(UiKit.StringTable, "ui_popup_no_button");
        var canvas = card.Root.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = UIPopUp.SortingLayer;
        canvas.SortingOrder = 2;
        var popUp = card.Root.AddComponent<DeletePopUp>();
        popUp.container = card.Root.Transform.Find(UIPopUp.ContainerName)!.GameObject;
        // The scrim is created after the card's content but moved to the first place, since
        // siblings draw in order and it has to lie behind them.
        UiKit.Box("Scrim", popUp.container.Transform, Palette.Scrim, takesTouches: true).Transform.SetAsFirstSibling();
        popUp.description = description;
        popUp.deleteButton = PopUpCardView.LabelOf(buttons[1]);
        popUp.closeButton = buttons[0];
        // The buttons come in the order they were requested: 0 is Cancel, 1 is Delete.
        popUp.confirmButton = buttons[1];
        popUp.profilePanel = profilePanel;
        popUp.container.SetActive(false);
        return popUp;
    }
}
