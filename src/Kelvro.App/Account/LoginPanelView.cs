/*
 * Builds the sign-in screen as a tree of objects and wires it to a LoginPanel component. Build
 * makes the root, switches it off, then lays out the sign-in form and the reset sub-screen as
 * siblings in one container. After that it adds the panel, hands it the controls and boards it
 * works with, connects the button clicks to the panel's methods, and switches the root on as its
 * last step before returning the panel. No state is kept here between calls; each call makes a new
 * tree.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Account;

/// <summary>Builds the sign-in screen "LoginPanel": the sign-in form and, over it, the password-reset sub-screen.</summary>
public static class LoginPanelView
{
    public const string Name = "LoginPanel";

    public static LoginPanel Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, Name);
        // Off while the tree is incomplete, so the panel added further down is not active before
        // its fields are set.
        root.SetActive(false);
        var container = AccountUi.Screen(root.Transform, "Container", AccountUi.Ground);

        var content = AccountUi.ScrollColumn(container.Transform, "Form", Metrics.GapSmall, FormPadding, out var fitter);
        AccountUi.BackButton(content.Transform, out var back);
        AccountUi.Label(content.Transform, "Title", "ui_login_title", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(content.Transform, "Subtitle", "ui_login_subtitle", TypeScale.Body, color: Palette.TextMuted);
        var loginBoard = AccountUi.Board(content.Transform, "Login_ErrorBoard");
        var email = AccountUi.Input(content.Transform, "Input_Email", "ui_login_email_placeholder");
        var password = AccountUi.Input(content.Transform, "Input_Password", "ui_login_password_placeholder", password: true);
        var show = AccountUi.InlineLink(password, "Button_ShowPassword", "ui_password_show");
        var forgot = AccountUi.Button(content.Transform, "Button_ForgotPassword", "ui_login_forgot_password", ButtonLook.Link);
        // Relies on the button having a child named "Text" with a Text component; without it Build
        // stops with a null reference.
        forgot.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Alignment = TextAnchor.MiddleRight;
        var login = AccountUi.Button(content.Transform, "Button_Login", "ui_login_button_login");
        AccountUi.Label(content.Transform, "Or", "ui_login_or", TypeScale.Caption, color: Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        var google = AccountUi.Button(content.Transform, "Button_Google", "ui_login_button_google", ButtonLook.Outlined);
        var facebook = AccountUi.Button(content.Transform, "Button_Facebook", "ui_login_button_facebook", ButtonLook.Outlined);
        var apple = AccountUi.Button(content.Transform, "Button_Apple", "ui_login_button_apple", ButtonLook.Outlined);
        var register = AccountUi.Footer(content.Transform, "ui_login_no_account", "Button_Register", "ui_login_button_register");

        // Made after the form and in the same container, so it covers the form with its own Ground
        // background when it is switched on.
        var reset = AccountUi.Screen(container.Transform, "ResetPasswordContainer", AccountUi.Ground);
        var resetColumn = AccountUi.ScrollColumn(reset.Transform, "Form", Metrics.GapSmall, FormPadding, out var resetFitter);
        AccountUi.BackButton(resetColumn.Transform, out var resetBack);
        AccountUi.Label(resetColumn.Transform, "Title", "ui_reset_title", TypeScale.Title, FontStyle.Bold);
        AccountUi.Label(resetColumn.Transform, "Description", "ui_reset_description", TypeScale.Body, color: Palette.TextMuted);
        var resetBoard = AccountUi.Board(resetColumn.Transform, "Reset_ErrorBoard");
        var resetEmail = AccountUi.Input(resetColumn.Transform, "Input_ResetEmail", "ui_login_email_placeholder");
        var send = AccountUi.Button(resetColumn.Transform, "Button_ResetPassword", "ui_reset_button_send");
        var backToLogin = AccountUi.Button(resetColumn.Transform, "Button_BackToLogin", "ui_reset_back", ButtonLook.Link);
        // The screen starts on the sign-in form; the forgot-password link is what opens this one.
        reset.SetActive(false);

        var panel = root.AddComponent<LoginPanel>();
        panel._containerGO = container;
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        // The parent of the column, not the column itself, so that the object handed over takes in
        // the column and every control in it.
        panel.contentContainer = content.Transform.Parent!.GameObject;
        panel.resetPasswordContainer = reset;
        panel.emailInputField = email;
        panel.passwordInputField = password;
        panel.resetEmailInputField = resetEmail;
        panel.loginButton = login;
        panel.googleButton = google;
        panel.facebookButton = facebook;
        panel.appleButton = apple;
        panel.resetPasswordButton = send;
        panel.showPasswordButton = show;
        panel.loginErrorBoard = loginBoard;
        panel.resetErrorBoard = resetBoard;
        // The sign-in fitter comes first and the reset fitter second; keep that order, since the
        // list carries nothing else to tell them apart.
        panel.contentSizeFitterOrder = new List<ContentSizeFitter> { fitter, resetFitter };

        back.OnClick.AddListener(panel.ClickedBack);
        // The discard lets an async method serve as a click listener: the click does not wait for
        // the task, and an exception that leaves the method stays in that task.
        login.OnClick.AddListener(() => _ = panel.ClickedLogin());
        google.OnClick.AddListener(() => _ = panel.ClickedGoogleLogin());
        facebook.OnClick.AddListener(() => _ = panel.ClickedFacebookLogin());
        apple.OnClick.AddListener(() => _ = panel.ClickedAppleLogin());
        register.OnClick.AddListener(panel.ClickedRegister);
        forgot.OnClick.AddListener(panel.OpenResetPasswordContiner);
        send.OnClick.AddListener(() => _ = panel.ClickedResetPassword());
        // Both ways out of the reset screen lead to the sign-in form, while the back button of the
        // form itself calls ClickedBack.
        resetBack.OnClick.AddListener(panel.OpenLoginContiner);
        backToLogin.OnClick.AddListener(panel.OpenLoginContiner);
        show.OnClick.AddListener(() =>
        {
            // The field's present content type decides the direction at each click, so no separate
            // flag can drift from what the field shows.
            if (password.ContentType == ContentType.Password) panel.ShowInputPassword();
            else panel.HideInputPassword();
        });
        root.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Used by both the sign-in and the reset column, so a change here moves the two together.
    /// </summary>
    internal static readonly RectOffset FormPadding = new(Metrics.Margin, Metrics.Margin, Metrics.GapSmall, Metrics.Margin);
}
