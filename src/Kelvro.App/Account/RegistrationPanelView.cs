/*
 * Creates the object tree of the sign-up screen in code and connects it to a RegistrationPanel.
 * Build works in a fixed order: the form, the referral sub-screen and the agreement popup under
 * one container, then the panel component, its control references and finally the click listeners.
 * The root stays inactive throughout and is activated last, when the panel has everything its
 * methods use. Form and sub-screen take turns on screen, switched by the panel through the
 * containers assigned here.
 */
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Account;

/// <summary>Builds the sign-up screen "RegistrationPanel": the form, the referral-code sub-screen and the agreement popup.</summary>
public static class RegistrationPanelView
{
    public const string Name = "RegistrationPanel";

    public static RegistrationPanel Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, Name);
        // Inactive until the last step, so the panel component is not running while its fields are
        // still null.
        root.SetActive(false);
        // Form, sub-screen and popup all hang under this container, which the panel later receives
        // as _containerGO, separate from the root that carries the component.
        var container = AccountUi.Screen(root.Transform, "Container", AccountUi.Ground);

        // The fitter handed out here is kept for the panel's layout refresh, because a message
        // shown on the board changes how tall the column must be.
        var form = AccountUi.ScrollColumn(container.Transform, "Form", Metrics.GapSmall, LoginPanelView.FormPadding, out var fitter);
        AccountUi.BackButton(form.Transform, out var back);
        AccountUi.Label(form.Transform, "Title", "ui_register_title", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(form.Transform, "Subtitle", "ui_register_subtitle", TypeScale.Body, color: Palette.TextMuted);
        // Created between the subtitle and the inputs, because the order of creation is the order
        // of the children in the column.
        var registerBoard = AccountUi.Board(form.Transform, "Register_ErrorBoard");
        var username = AccountUi.Input(form.Transform, "Input_Username", "ui_register_username_placeholder");
        var email = AccountUi.Input(form.Transform, "Input_Email", "ui_login_email_placeholder");
        var password = AccountUi.Input(form.Transform, "Input_Password", "ui_login_password_placeholder", password: true);
        var show = AccountUi.InlineLink(password, "Button_ShowPassword", "ui_password_show");
        AccountUi.Label(form.Transform, "PasswordHint", "ui_register_password_hint", TypeScale.Caption, color: Palette.TextMuted);
        // The button and the confirmed row after it are two states of one place in the form: the
        // button offers to add a code, and CheckReferral replaces it with the row when a code is
        // found.
        var referralHas = AccountUi.Button(form.Transform, "Referral_Has", "ui_register_referral_add", ButtonLook.Outlined);
        var referralConfirmed = AccountUi.Row(form.Transform, "Referral_Confirmed", Metrics.GapSmall, TextAnchor.MiddleCenter, AccountUi.ControlHeight);
        var tick = UiKit.Icon("Icon", referralConfirmed.Transform, Icons.CheckCircle, 60, MessageBoard.SuccessIcon);
        AccountUi.Size(tick.GameObject, 60, 60);
        AccountUi.Label(referralConfirmed.Transform, "Text", "ui_register_referral_confirmed", TypeScale.Body, FontStyle.Bold, MessageBoard.SuccessIcon);
        // Starts hidden because no code has been confirmed yet; a finished sign-up hides it again.
        referralConfirmed.SetActive(false);
        var toggle = AccountUi.Toggle(form.Transform, "Toggle_Agreement", "ui_register_agreement_toggle");
        var read = AccountUi.Button(form.Transform, "Button_ReadAgreement", "ui_register_agreement_read", ButtonLook.Link);
        var register = AccountUi.Button(form.Transform, "Button_Register", "ui_register_button_register");
        var login = AccountUi.Footer(form.Transform, "ui_register_have_account", "Button_Login", "ui_register_button_login");

        var referral = AccountUi.Screen(container.Transform, "ReferralCodeContainer", AccountUi.Ground);
        var referralForm = AccountUi.ScrollColumn(referral.Transform, "Form", Metrics.GapSmall, LoginPanelView.FormPadding, out var referralFitter);
        AccountUi.BackButton(referralForm.Transform, out var referralBack);
        AccountUi.Label(referralForm.Transform, "Title", "ui_referral_title", TypeScale.Title, FontStyle.Bold);
        var referralBoard = AccountUi.Board(referralForm.Transform, "Referral_ErrorBoard");
        var code = AccountUi.Input(referralForm.Transform, "Input_Referral", "ui_referral_placeholder");
        var confirm = AccountUi.Button(referralForm.Transform, "Button_Referral", "ui_referral_button_confirm");
        // The form is the first view; OpenReferralContainer switches this on and the form off, and
        // ReferralBackButton reverses it.
        referral.SetActive(false);

        // Backdrop and card are separate objects, so the panel gets both and must switch them
        // together.
        var policy = AccountUi.PopupCard(container.Transform, "PolicyPopUp", out var policyBackdrop);
        AccountUi.Label(policy.Transform, "Title", "ui_policy_title", TypeScale.Section, FontStyle.Bold);
        // Plain text without a text key, since OnShow fills it with the agreement wording for the
        // version known to the store.
        var description = AccountUi.PlainText(policy.Transform, "Description", TypeScale.Caption, Palette.Text);
        var buttons = AccountUi.Row(policy.Transform, "Buttons", Metrics.GapSmall, height: AccountUi.ControlHeight);
        // Together with the equal flexible widths below, this makes the two buttons share the row
        // evenly: 200 units of spare width give 100 to each. The row must carry a
        // HorizontalLayoutGroup, or this line throws.
        buttons.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = true;
        var decline = AccountUi.Button(buttons.Transform, "Button_Decline", "ui_policy_decline", ButtonLook.Outlined);
        var accept = AccountUi.Button(buttons.Transform, "Button_Accept", "ui_policy_accept");
        AccountUi.Size(decline.GameObject, flexibleWidth: 1);
        AccountUi.Size(accept.GameObject, flexibleWidth: 1);

        var panel = root.AddComponent<RegistrationPanel>();
        panel._containerGO = container;
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        // The parent of the column is taken, not the column itself, so switching it off for the
        // sub-screen removes what surrounds the column as well.
        panel.contentContainer = form.Transform.Parent!.GameObject;
        panel.userNameInputField = username;
        panel.emailInputField = email;
        panel.passwordInputField = password;
        panel.referralInputField = code;
        panel.registerButton = register;
        // This is the confirm button inside the sub-screen, not the button on the form that opens
        // it; SetRegisterButtons locks it during a lookup.
        panel.referralButton = confirm;
        panel.showPasswordButton = show;
        panel.registerToggle = toggle;
        panel.agreementDescription = description;
        panel.policyContainer = policyBackdrop;
        panel.policyPopUp = policy;
        panel.registerErrorBoard = registerBoard;
        panel.referralErrorBoard = referralBoard;
        panel.referralCodeContainer = referral;
        // The button that opens the sub-screen serves as its own container, so hiding it takes the
        // whole offer away.
        panel.referralHasContainer = referralHas.GameObject;
        panel.referralConfirmedContainer = referralConfirmed;
        // Both columns are listed because SetRegisterError refreshes the layout for either board.
        // LayoutRefresh.Run receives them in this order, the form first.
        panel.contentSizeFitterOrder = new List<ContentSizeFitter> { fitter, referralFitter };

        back.OnClick.AddListener(panel.ClickedBack);
        // The click does not wait for the task, which is discarded, so ClickedRegister has to
        // report its own failures on the board. The referral confirmation below works the same
        // way.
        register.OnClick.AddListener(() => _ = panel.ClickedRegister());
        login.OnClick.AddListener(panel.ClickedLogin);
        referralHas.OnClick.AddListener(panel.OpenReferralContainer);
        referralBack.OnClick.AddListener(panel.ReferralBackButton);
        confirm.OnClick.AddListener(() => _ = panel.ConfirmReferralCode());
        read.OnClick.AddListener(panel.OpenPolicy);
        // PolicyAccepted is async void and fits the listener directly, without the lambda that the
        // methods returning a task need.
        accept.OnClick.AddListener(panel.PolicyAccepted);
        decline.OnClick.AddListener(panel.PolicyDeclined);
        // Lower-casing waits until editing ends, so the text is not rewritten under the user's
        // cursor while typing.
        username.OnEndEdit.AddListener(_ => panel.SetAvatarNameLower());
        show.OnClick.AddListener(() =>
        {
            // The field's own content type tells whether the password is hidden, so no separate
            // flag can drift from it: Password means hidden and the click reveals it, and anything
            // else hides it again.
            if (password.ContentType == ContentType.Password) panel.ShowInputPassword();
            else panel.HideInputPassword();
        });
        // Must stay after the assignments and listeners above, so that nothing run on activation
        // meets a half-filled panel.
        root.SetActive(true);
        return panel;
    }
}
