/*
 * Builds the chooser's object tree in code and hands back its screen component with the references
 * filled in. The tree has two levels: a bare root that carries the component, and under it a
 * scrim-filled overlay with its own canvas that holds the card. The caller gets an active root
 * with a hidden overlay, so nothing shows until the overlay is activated.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Account;

/// <summary>Builds "AccountChooser": the providers' account page over everything, on the overlay layer.</summary>
public static class AccountChooserView
{
    public const string Name = "AccountChooser";
    public const int SortingOrder = 31000;

    public static AccountChooserScreen Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, Name);
        // Kept inactive until the end, so the screen component is added and wired before its
        // object becomes active.
        root.SetActive(false);
        var overlay = AccountUi.Screen(root.Transform, "Overlay", Palette.Scrim);
        UiKit.OwnCanvas(overlay, UiLayers.Overlay, SortingOrder);
        var card = AccountUi.CardColumn(overlay.Transform, "Card", Metrics.GapSmall,
            new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge));
        // Only the width is fixed: 960 of the 1080 reference pixels leaves 60 on each side. The
        // height of 0 is replaced by the fitter below, which follows the card's content.
        AccountUi.Place(card, new Vector2(0.5f, 0.5f), new Vector2(960, 0));
        card.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var title = AccountUi.Label(card.Transform, "Title", "ui_chooser_title_google", TypeScale.Section, FontStyle.Bold);
        AccountUi.Label(card.Transform, "Subtitle", "ui_chooser_subtitle", TypeScale.Caption, color: Palette.TextMuted);
        var list = AccountUi.Column(card.Transform, "Accounts", Metrics.GapSmall, stretch: false);
        var add = AccountUi.Button(card.Transform, "Button_Add", "ui_chooser_add", ButtonLook.Link);
        // The inputs and Continue share this column so they can be shown or hidden as one; Cancel
        // hangs on the card, outside it.
        var form = AccountUi.Column(card.Transform, "AddForm", Metrics.GapSmall, stretch: false);
        var email = AccountUi.Input(form.Transform, "Input_Email", "ui_login_email_placeholder");
        var name = AccountUi.Input(form.Transform, "Input_Name", "ui_chooser_name_placeholder");
        var next = AccountUi.Button(form.Transform, "Button_Continue", "ui_chooser_continue");
        var cancel = AccountUi.Button(card.Transform, "Button_Cancel", "ui_chooser_cancel", ButtonLook.Outlined);

        var screen = root.AddComponent<AccountChooserScreen>();
        screen.overlay = overlay;
        // Label adds LocalizedText only for a non-empty key, so the title must be built with one.
        screen.title = title.GameObject.GetComponent<Kelvro.Engine.UI.Controls.LocalizedText>();
        screen.accountList = list.Transform;
        screen.addForm = form;
        screen.emailInputField = email;
        screen.nameInputField = name;
        screen.addButton = add;
        screen.continueButton = next;
        screen.cancelButton = cancel;
        // Hidden before the root is activated, so the card does not appear on build.
        overlay.SetActive(false);
        root.SetActive(true);
        return screen;
    }
}
