/*
 * Holds the controls and state of the sign-up form and answers its simpler clicks: moving between
 * form and referral sub-screen, the agreement popup and the password display. OnShow empties the
 * inputs, resets the outlines and gives both message boards their close action. Messages go
 * through SetRegisterError, field colours through SetOutlines and the locking of buttons through
 * SetRegisterButtons, and the sign-up and referral methods use the same three. The control
 * references are filled in from outside after construction, so the methods test them for null
 * before use.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.Account;

/// <summary>
/// The sign-up screen (panel <see cref="PANELS.Registration"/>): user name, e-mail, password, the agreement toggle and an
/// optional referral code confirmed on its own sub-screen. A finished sign-up records the agreement, signs the new account
/// out and returns to the sign-in screen with its confirmation. Main thread only.
/// </summary>
public sealed partial class RegistrationPanel : UIPanel
{
    public InputField? userNameInputField, emailInputField, passwordInputField, referralInputField;
    public Button? registerButton, referralButton, showPasswordButton;
    public Toggle? registerToggle;
    public Text? agreementDescription;
    public GameObject? policyContainer, policyPopUp;
    public GameObject? registerErrorBoard, referralErrorBoard;
    /// <summary>
    /// Written as UI.Icons because plain Icons inside this class means the property below.
    /// </summary>
    public string errorSprite = UI.Icons.Error, successSprite = UI.Icons.CheckCircle, infoSprite = UI.Icons.Info;
    public GameObject? contentContainer, referralCodeContainer, referralHasContainer, referralConfirmedContainer;
    public List<ContentSizeFitter>? contentSizeFitterOrder;

    /// <summary>
    /// These limits feed both SignUpChecks.Check and the Is... methods below, so a value changed on
    /// the panel applies to both.
    /// </summary>
    public int minimumUsernameLength = AccountFieldRules.DefaultMinimumUsernameLength;
    public int maximumUsernameLength = AccountFieldRules.DefaultMaximumUsernameLength;
    public int minimumPasswordLength = AccountFieldRules.DefaultMinimumPasswordLength;
    public int maximumPasswordLength = AccountFieldRules.DefaultMaximumPasswordLength;

    /// <summary>
    /// The id and the flag form a pair and must change together: the flag tells whether the id is a
    /// shared code's document id or a user id. ConfirmReferralCode and a finished sign-up clear
    /// both, CheckReferral sets both.
    /// </summary>
    private string _referredUserId = string.Empty;
    private bool _referralCodeIsSocial;

    public override PANELS Key => PANELS.Registration;

    /// <summary>
    /// Moving to another panel and back therefore need not cost the user what was typed.
    /// </summary>
    public override bool shouldRefreshOnReturn => false;

    /// <summary>The confirmed referrer (a user id or a shared code's document id), empty when none.</summary>
    public string referredUserId => _referredUserId;

    public bool referralCodeIsSocial => _referralCodeIsSocial;

    /// <summary>
    /// Built anew on each read, so a sprite name changed on the panel shows in the next message.
    /// </summary>
    private BoardIcons Icons => new(errorSprite, successSprite, infoSprite);

    protected override void OnShow()
    {
        MessageBoard.PaintStrips();
        SetOutlines(MessageBoard.OutlineNormal, AccountField.Username, AccountField.Email, AccountField.Password);
        if (registerButton is not null) registerButton.Interactable = true;
        foreach (var field in new[] { userNameInputField, emailInputField, passwordInputField, referralInputField })
            field?.SetValueWithoutNotify(string.Empty);
        if (AccountSettings.Store is { } store)
        {
            // Started without being awaited, so the screen opens without waiting for the answer.
            _ = LoginPanel.Logged(store.GetAllUserAgreement(_ => { }), "GetAllUserAgreement");
            if (agreementDescription is not null) agreementDescription.Value = AgreementText.For(store.userAgreementLastVersion);
        }
        // The two boards close differently, so each close button is bound to its own board type.
        ReplaceClose(registerErrorBoard, ErrorBoardType.register);
        ReplaceClose(referralErrorBoard, ErrorBoardType.referral);
        UpdateContentSizeFittersUI();
    }

    protected override void OnHide()
    {
    }

    protected override void Update()
    {
        // Only writes a log line with the colour of the user name field's Image; the screen itself
        // does not change.
        if (World.Current.Input.GetKeyDown(KeyCode.Space) && userNameInputField?.GameObject.GetComponent<Image>() is { } outline)
            Log.Info("usernameInputfield Color" + outline.Color);
    }

    public void ClickedBack() => Hide(true);

    public void ClickedLogin()
    {
        registerErrorBoard?.SetActive(false);
        GetPanel(PANELS.Login)?.Show();
    }

    public void ClickedClarification()
    {
        registerErrorBoard?.SetActive(false);
        SetOutlines(MessageBoard.OutlineNormal, AccountField.Username, AccountField.Email, AccountField.Password);
    }

    public void OpenReferralContainer()
    {
        // The literal has the same value as ReferralInfoKey, so the two have to change together.
        // An info message also takes the close button off the board, removing what an earlier
        // error left there.
        SetRegisterError("ui_main_referencecode_infotext", ErrorMessageType.Info, ErrorBoardType.referral);
        SetOutlines(MessageBoard.OutlineNormal, AccountField.Username, AccountField.Email, AccountField.Password);
        referralCodeContainer?.SetActive(true);
        contentContainer?.SetActive(false);
    }

    /// <summary>
    /// Going back leaves _referredUserId alone, so a confirmed code still counts for the sign-up.
    /// </summary>
    public void ReferralBackButton()
    {
        SetRegisterError("ui_main_referencecode_infotext", ErrorMessageType.Info, ErrorBoardType.referral);
        contentContainer?.SetActive(true);
        referralCodeContainer?.SetActive(false);
        SetOutlines(MessageBoard.OutlineNormal, AccountField.Referral);
    }

    public void CloseErrorBoard()
    {
        SetRegisterError("ui_main_referencecode_infotext", ErrorMessageType.Info, ErrorBoardType.referral);
        SetOutlines(MessageBoard.OutlineNormal, AccountField.Referral, AccountField.Username, AccountField.Email, AccountField.Password);
    }

    /// <summary>
    /// Closing the register board hides it, while the referral board stays and falls back to its
    /// info text. Another board type changes nothing.
    /// </summary>
    public void HideErrorPanels(ErrorBoardType whichBoard)
    {
        switch (whichBoard)
        {
            case ErrorBoardType.register:
                registerErrorBoard?.SetActive(false);
                SetOutlines(MessageBoard.OutlineLight, AccountField.Username, AccountField.Email, AccountField.Password);
                break;
            case ErrorBoardType.referral:
                SetRegisterError("ui_main_referencecode_infotext", ErrorMessageType.Info, ErrorBoardType.referral);
                SetOutlines(MessageBoard.OutlineNormal, AccountField.Referral);
                break;
        }
    }

    /// <summary>A message on a board (not logged here); the close button is off for info and on otherwise.</summary>
    public void SetRegisterError(string errorKey, ErrorMessageType errorMessageType, ErrorBoardType board)
    {
        var target = board switch
        {
            ErrorBoardType.register => registerErrorBoard,
            ErrorBoardType.referral => referralErrorBoard,
            _ => null,
        };
        // An unknown board type gives a null target and shows no message. The layout is refreshed
        // afterwards because a new text can change the height of the column.
        if (target is not null) MessageBoard.Show(target, errorKey, errorMessageType, Icons, switchClose: true, log: false);
        UpdateContentSizeFittersUI();
    }

    /// <summary>The register and referral buttons; switching them on also empties the password field.</summary>
    public void SetRegisterButtons(bool active)
    {
        if (registerButton is not null) registerButton.Interactable = active;
        if (referralButton is not null) referralButton.Interactable = active;
        if (active) passwordInputField?.SetValueWithoutNotify(string.Empty);
    }

    public void SetAvatarNameLower()
    {
        // "AnnaK" becomes "annak". The invariant culture keeps "I" turning into "i" on a Turkish
        // system too, and setting without notifying raises no change event for this correction.
        if (userNameInputField is not null) userNameInputField.SetValueWithoutNotify(userNameInputField.Value.ToLowerInvariant());
    }

    public void ShowInputPassword() => SetPasswordShown(true);

    public void HideInputPassword() => SetPasswordShown(false);

    public void OpenPolicy()
    {
        policyContainer?.SetActive(true);
        policyPopUp?.SetActive(true);
    }

    /// <summary>
    /// Returns void so that it can serve directly as a click listener. The toggle and popup change
    /// before the await, so the user sees the result at once; TryToRegister stores the agreement
    /// again when the account exists.
    /// </summary>
    public async void PolicyAccepted()
    {
        if (registerToggle is not null) registerToggle.IsOn = true;
        policyContainer?.SetActive(false);
        policyPopUp?.SetActive(false);
        if (AccountSettings.Store is { } store) await LoginPanel.Logged(store.UpdateUserAgreement(), "UpdateUserAgreement");
    }

    public void PolicyDeclined()
    {
        // With the toggle off, SignUpChecks refuses the next attempt with AgreementKey once no
        // field is empty.
        if (registerToggle is not null) registerToggle.IsOn = false;
        policyContainer?.SetActive(false);
        policyPopUp?.SetActive(false);
    }

    /// <summary>
    /// This and the two checks below use the rules that SignUpChecks applies, and answer false when
    /// the input field is missing.
    /// </summary>
    public bool IsValidEmail() => emailInputField is not null && AccountFieldRules.IsValidEmail(emailInputField.Value);

    public bool IsLooksLikeName() =>
        userNameInputField is not null && AccountFieldRules.IsLooksLikeName(userNameInputField.Value, minimumUsernameLength, maximumUsernameLength);

    public bool IsPasswordRequirementsOk() =>
        passwordInputField is not null && AccountFieldRules.IsPasswordRequirementsOk(passwordInputField.Value, minimumPasswordLength, maximumPasswordLength);

    /// <summary>
    /// The refresh runs as a coroutine, so a caller cannot rely on the new layout being in place
    /// when this returns.
    /// </summary>
    public void UpdateContentSizeFittersUI() => StartCoroutine(LayoutRefresh.Run(contentSizeFitterOrder));

    private void ReplaceClose(GameObject? board, ErrorBoardType type) => MessageBoard.ReplaceClose(board, () =>
    {
        HideErrorPanels(type);
        // Needed for the register board, whose branch in HideErrorPanels only hides it; the
        // referral branch already refreshes through SetRegisterError.
        UpdateContentSizeFittersUI();
    });

    private void SetPasswordShown(bool shown) => AccountUi.SetPasswordShown(passwordInputField, showPasswordButton, shown);

    internal void SetOutlines(Kelvro.Engine.Mathematics.Color color, params AccountField[] fields)
    {
        foreach (var field in fields)
            LoginPanel.SetOutline(field switch
            {
                AccountField.Username => userNameInputField,
                AccountField.Email => emailInputField,
                AccountField.Password => passwordInputField,
                _ => referralInputField,
            }, color);
    }
}
