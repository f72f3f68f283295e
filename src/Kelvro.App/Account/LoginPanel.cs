/*
 * Controls what the login screen shows: its message boards, outlines, buttons and the reset
 * sub-screen. OnShow brings these to a starting state at each showing, and the sign-in methods
 * then report through SetLoginError and SetLoginButtons. SetLoginError and HideErrorPanels both
 * pick their board by ErrorBoardType, so a new board needs a case in each. After a change of
 * message the layout is refreshed by a routine, because the content resizes with its text.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Users;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.Account;

/// <summary>
/// The sign-in screen (panel <see cref="PANELS.Login"/>): e-mail and password, Google and Facebook (the Apple path is present,
/// its button hidden), the password-reset sub-screen, and one common sequence after every successful sign-in that reads or
/// creates Users/{uid}, fills the user store and shows the home panel. Its view (<see cref="LoginPanelView"/>) sets the
/// fields before the object first wakes. Main thread only.
/// </summary>
public sealed partial class LoginPanel : UIPanel
{
    public InputField? emailInputField, passwordInputField, resetEmailInputField;
    public Button? loginButton, facebookButton, googleButton, appleButton, resetPasswordButton;
    public Button? showPasswordButton;
    public GameObject? loginErrorBoard, resetErrorBoard, createUsernameErrorBoard;
    public GameObject? contentContainer, resetPasswordContainer;
    public string errorSprite = UI.Icons.Error, successSprite = UI.Icons.CheckCircle, infoSprite = UI.Icons.Info;
    /// <summary>
    /// The refresh handles the fitters one after another in list order; a null list means no
    /// refresh.
    /// </summary>
    public List<ContentSizeFitter>? contentSizeFitterOrder;

    /// <summary>Set by the sign-up screen just before it shows this one; the next showing confirms the new account once.</summary>
    public bool cameFromRegister;

    /// <summary>
    /// Written when a sign-in starts, not when it succeeds. The verification gate, the choice of
    /// e-mail for a new record and the Google sign-out all read it.
    /// </summary>
    private LoginType _lastLoginType = LoginType.Email;

    public override PANELS Key => PANELS.Login;

    public override bool shouldRefreshOnReturn => false;

    /// <summary>The method of the last sign-in started here (in memory only).</summary>
    public LoginType lastLoginType => _lastLoginType;

    private BoardIcons Icons => new(errorSprite, successSprite, infoSprite);

    /// <summary>
    /// The event is static and would keep a disabled panel reachable and called, so this
    /// subscription and the removal in OnDisable must stay paired.
    /// </summary>
    protected override void OnEnable() => UserManager.UserLoggedOut += OnUserLoggedOut;

    protected override void OnDisable() => UserManager.UserLoggedOut -= OnUserLoggedOut;

    protected override void OnShow()
    {
        MessageBoard.PaintStrips();
        // Runs before the confirmation below; in the reverse order it would hide the message just
        // shown.
        HideErrorPanels(ErrorBoardType.login);
        RefreshAgreements();
        Clear(emailInputField);
        Clear(passwordInputField);
        Clear(resetEmailInputField);
        if (loginButton is not null) loginButton.Interactable = true;
        if (resetPasswordButton is not null) resetPasswordButton.Interactable = true;
        // The close buttons are connected at each showing, so closing a board also resets its
        // outlines and refreshes the layout.
        ReplaceClose(loginErrorBoard, ErrorBoardType.login);
        ReplaceClose(resetErrorBoard, ErrorBoardType.resetPassword);
        facebookButton?.GameObject.SetActive(true);
        googleButton?.GameObject.SetActive(true);
        appleButton?.GameObject.SetActive(false);
        if (cameFromRegister)
        {
            // Cleared at once, so that a later showing does not repeat the confirmation.
            cameFromRegister = false;
            SetLoginError("Register_ConfirmationSent", ErrorMessageType.Success, ErrorBoardType.login);
        }
        // After a confirmation this is the second refresh started in the same showing;
        // LayoutRefresh allows runs to overlap.
        UpdateContentSizeFittersUI();
    }

    /// <summary>
    /// Closes the reset sub-screen, so that the next showing starts with the login form.
    /// </summary>
    protected override void OnHide() => resetPasswordContainer?.SetActive(false);

    public void ClickedRegister()
    {
        loginErrorBoard?.SetActive(false);
        GetPanel(PANELS.Registration)?.Show();
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_login_button_createaccount);
    }

    public void ClickedBack() => Hide(true);

    /// <summary>
    /// Only the reset container is switched on; the login form stays active. The login board and
    /// outlines are reset, so no old error is left on return.
    /// </summary>
    public void OpenResetPasswordContiner()
    {
        resetPasswordContainer?.SetActive(true);
        loginErrorBoard?.SetActive(false);
        SetOutline(emailInputField, MessageBoard.OutlineNormal);
        SetOutline(passwordInputField, MessageBoard.OutlineNormal);
    }

    public void OpenLoginContiner()
    {
        contentContainer?.SetActive(true);
        resetPasswordContainer?.SetActive(false);
        resetErrorBoard?.SetActive(false);
        SetOutline(resetEmailInputField, MessageBoard.OutlineNormal);
    }

    public void ShowInputPassword() => SetPasswordShown(true);

    public void HideInputPassword() => SetPasswordShown(false);

    /// <summary>
    /// Hides one board and resets the outlines that belong to it. The reset field gets the light
    /// outline here, the username board has no outline to reset, and the referral and register
    /// types do nothing.
    /// </summary>
    public void HideErrorPanels(ErrorBoardType whichBoard)
    {
        switch (whichBoard)
        {
            case ErrorBoardType.login:
                loginErrorBoard?.SetActive(false);
                SetOutline(emailInputField, MessageBoard.OutlineNormal);
                SetOutline(passwordInputField, MessageBoard.OutlineNormal);
                break;
            case ErrorBoardType.resetPassword:
                resetErrorBoard?.SetActive(false);
                SetOutline(resetEmailInputField, MessageBoard.OutlineLight);
                break;
            case ErrorBoardType.createUsername:
                createUsernameErrorBoard?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Shows a text by its key on the chosen board. A type without a board here, such as referral,
    /// or a board that was not set shows nothing, but the layout refresh still runs.
    /// </summary>
    public void SetLoginError(string errorKey, ErrorMessageType errorMessageType, ErrorBoardType board)
    {
        var target = board switch
        {
            ErrorBoardType.login => loginErrorBoard,
            ErrorBoardType.resetPassword => resetErrorBoard,
            ErrorBoardType.createUsername => createUsernameErrorBoard,
            _ => null,
        };
        if (target is not null) MessageBoard.Show(target, errorKey, errorMessageType, Icons);
        UpdateContentSizeFittersUI();
    }

    /// <summary>
    /// Switches the four sign-in buttons together, including the hidden Apple one, and skips those
    /// not set. The reset button is not among them, as ClickedResetPassword handles it.
    /// </summary>
    public void SetLoginButtons(bool setOn)
    {
        foreach (var button in new[] { facebookButton, googleButton, appleButton, loginButton })
            if (button is not null) button.Interactable = setOn;
    }

    /// <summary>
    /// Each fitter takes two waits of 0.01 s, so a list of five settles after about 0.1 s, not
    /// within the call.
    /// </summary>
    public void UpdateContentSizeFittersUI() => StartCoroutine(LayoutRefresh.Run(contentSizeFitterOrder));

    private void OnUserLoggedOut()
    {
        // The Google session is forgotten only if the latest sign-in attempt used Google;
        // GoogleSignOut in turn does nothing when no session was recorded.
        if (_lastLoginType == LoginType.Google) GoogleSignOut();
    }

    private void ReplaceClose(GameObject? board, ErrorBoardType type) => MessageBoard.ReplaceClose(board, () =>
    {
        HideErrorPanels(type);
        UpdateContentSizeFittersUI();
    });

    private void SetPasswordShown(bool shown) => AccountUi.SetPasswordShown(passwordInputField, showPasswordButton, shown);

    /// <summary>Refreshes the store's latest agreement version for the sign-up screen and the home checks; nobody waits for it.</summary>
    private static void RefreshAgreements()
    {
        if (AccountSettings.Store is not { } store) return;
        // The task is deliberately not awaited, so the screen opens without delay; Logged turns
        // its failure into a warning instead of leaving it unobserved.
        _ = Logged(store.GetAllUserAgreement(_ => { }), "GetAllUserAgreement");
    }

    internal static async Task Logged(Task task, string what)
    {
        try { await task; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Warning(what + " failed: " + ex.Message); }
    }

    /// <summary>
    /// Clears without raising the field's change event, so its listeners do not take the reset for
    /// typing.
    /// </summary>
    private static void Clear(InputField? field) => field?.SetValueWithoutNotify(string.Empty);

    /// <summary>
    /// The outline is the Image on the field's own object. A null field or one without an Image is
    /// ignored, so callers need no checks.
    /// </summary>
    internal static void SetOutline(InputField? field, Kelvro.Engine.Mathematics.Color color)
    {
        if (field?.GameObject.GetComponent<Image>() is { } outline) outline.Color = color;
    }
}
