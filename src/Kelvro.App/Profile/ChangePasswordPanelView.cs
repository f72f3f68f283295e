/*
 * Assembles the change-password screen in code and hands back its ChangePasswordPanel. Build first
 * creates the objects under an inactive root, then adds the panel component, fills its fields,
 * connects the two buttons and finally activates the root. The panel's own methods do the checking
 * and the password update, reaching the controls only through the fields set here.
 */
using Kelvro.App.Account;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Profile;

/// <summary>Builds the change-password screen "ChangePasswordPanel": a back arrow, the three password inputs, the error and success lines and the accept button.</summary>
public static class ChangePasswordPanelView
{
    public const string Name = "ChangePasswordPanel";

    private static readonly RectOffset Pad = new(Metrics.Margin, Metrics.Margin, Metrics.GapSmall, Metrics.Margin);

    public static ChangePasswordPanel Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, Name);
        // Kept inactive until the last step, so the screen is not live while the panel's fields
        // and listeners are still missing.
        root.SetActive(false);
        var container = AccountUi.Screen(root.Transform, "Container", AccountUi.Ground);
        var form = AccountUi.ScrollColumn(container.Transform, "Form", Metrics.GapSmall, Pad, out _);
        AccountUi.BackButton(form.Transform, out var close);
        AccountUi.Label(form.Transform, "Title", "ui_changepassword_title", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(form.Transform, "Description", "ui_changepassword_description", TypeScale.Body, color: Palette.TextMuted);
        // The key given here is only a starting text: SetError replaces it with the key of the
        // failed check before showing the label.
        var error = AccountUi.Label(form.Transform, "ChangePasswordErrorText", "ChangePassword_PasswordMismatchError", TypeScale.Body, color: MessageBoard.OutlineError);
        var current = AccountUi.Input(form.Transform, "Input_CurrentPassword", "ui_profile_current_password", password: true);
        var next = AccountUi.Input(form.Transform, "Input_NewPassword", "ui_profile_new_password", password: true);
        var again = AccountUi.Input(form.Transform, "Input_NewPasswordConfirm", "ui_profile_new_password_again", password: true);
        // This text comes from its own key, not from the panel's minimumPasswordLength and
        // maximumPasswordLength, so changing those limits leaves it as it is.
        AccountUi.Label(form.Transform, "Rules", "ui_changepassword_rules", TypeScale.Caption, color: Palette.TextMuted);
        var success = AccountUi.Label(form.Transform, "SuccessText", "ui_changepassword_success", TypeScale.Body, FontStyle.Bold, MessageBoard.SuccessIcon);
        AccountUi.Space(form.Transform, Metrics.GapSmall);
        var accept = AccountUi.Button(form.Transform, "Button_Accept", "ui_changepassword_accept");

        var panel = root.AddComponent<ChangePasswordPanel>();
        panel._containerGO = container;
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        panel.container = container;
        panel.acceptButton = accept;
        panel.currentPasswordInputField = current;
        panel.newPasswordInputField = next;
        panel.newPasswordConfirmInputField = again;
        panel.successText = success.GameObject;
        // SetError needs the LocalizedText to swap the message key; if this is null, it returns
        // without showing an error.
        panel.changePasswordErrorText = error.GameObject.GetComponent<LocalizedText>();
        error.GameObject.SetActive(false);
        success.GameObject.SetActive(false);
        close.OnClick.AddListener(panel.ClickedClose);
        // The click does not wait for the password update: the task is passed to
        // ProfilePanel.Logged and the result discarded.
        accept.OnClick.AddListener(() => _ = ProfilePanel.Logged(panel.ClickedConfirmChangePassword(), "ClickedConfirmChangePassword"));
        root.SetActive(true);
        return panel;
    }
}
