/*
 * Builds the agreement screen's object tree in code and hands its parts to a UserAgreementPanel
 * component, which fills in the text and handles accept and decline. The OK button of the decline
 * popup is wired here, because the panel has no field for it.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Account;

/// <summary>Builds the agreement screen "UserAgreementPanel": the latest version's text, accept and decline, and the decline popup.</summary>
public static class UserAgreementPanelView
{
    public const string Name = "UserAgreementPanel";

    public static UserAgreementPanel Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, Name);
        // Kept inactive until the panel's fields are set, so the component added below is not
        // shown half wired.
        root.SetActive(false);
        var container = AccountUi.Screen(root.Transform, "Container", AccountUi.Ground);
        var form = AccountUi.ScrollColumn(container.Transform, "Form", Metrics.GapSmall,
            new RectOffset(Metrics.Margin, Metrics.Margin, Metrics.GapLarge * 2, Metrics.Margin), out _);
        AccountUi.Label(form.Transform, "Title", "ui_agreement_title", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(form.Transform, "Subtitle", "ui_agreement_subtitle", TypeScale.Body, color: Palette.TextMuted);
        var card = AccountUi.CardColumn(form.Transform, "Agreement", 0, new RectOffset(Metrics.Gap, Metrics.Gap, Metrics.Gap, Metrics.Gap));
        var text = AccountUi.PlainText(card.Transform, "Text", TypeScale.Caption, Palette.Text);
        var accept = AccountUi.Button(form.Transform, "Button_Accept", "ui_agreement_accept");
        var decline = AccountUi.Button(form.Transform, "Button_Decline", "ui_agreement_decline", ButtonLook.Outlined);

        var popup = AccountUi.PopupCard(container.Transform, "RegisterPolicyPopup", out var backdrop);
        AccountUi.Label(popup.Transform, "Title", "ui_agreement_decline_title", TypeScale.Section, FontStyle.Bold);
        AccountUi.Label(popup.Transform, "Text", "ui_agreement_decline_text", TypeScale.Body, color: Palette.TextMuted);
        var ok = AccountUi.Button(popup.Transform, "Button_Ok", "ui_popup_ok_button");
        // The card goes under the backdrop so that switching the backdrop shows or hides both;
        // worldPositionStays false keeps the card's local placement.
        popup.Transform.SetParent(backdrop.Transform, worldPositionStays: false);
        ok.OnClick.AddListener(() => backdrop.SetActive(false));
        // The card's own flag stays on, which leaves its visibility to the backdrop alone.
        popup.SetActive(true);

        var panel = root.AddComponent<UserAgreementPanel>();
        panel._containerGO = container;
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        panel.agreementText = text;
        panel.acceptButton = accept;
        panel.declineButton = decline;
        // The panel gets the backdrop, not the card: ClickedDecline switches on the same object
        // that OK switches off.
        panel.registerPolicyPopup = backdrop;
        root.SetActive(true);
        return panel;
    }
}
