/*
 * Takes a signed-in user through two steps, a user name and then a referral code, and opens the
 * home panel at the end. OnShow picks the step from the cached user in AccountSettings.Store.
 * ClickedCreateUsername checks, commits and opens the success popup; closing that popup leads to
 * the referral step, or straight home if a referrer is already known. ConfirmReferralCode passes
 * the trimmed code to CheckReferral, which looks it up, commits it and shows the home panel. A
 * refused input or a caught database failure leaves the user on the same step with a message on
 * its board.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Startup;
using Kelvro.App.Events;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

/// <summary>
/// The gate every signed-in user passes (panel <see cref="PANELS.MandatoryValues"/>): first a user name, then a valid referral
/// code, each written into Users/{uid} the moment it is accepted. The only other way out is the log-out button. Main thread.
/// </summary>
public sealed class MandatoryValuesPanel : UIPanel
{
    /// <summary>
    /// The objects and controls are assigned by MandatoryValuesPanelView.Build. They are nullable,
    /// so the methods below test them before use.
    /// </summary>
    public GameObject? createUsernameContainer, createUsernameErrorBoard;
    public InputField? createUsernameInputField;
    public Button? createUsernameButton, closeUsernameSuccessPopupButton;
    public ObjectCloser? createUsernameSuccessPopup;
    public GameObject? referralContainer, referralErrorBoard;
    public InputField? referralInputField;
    public Button? referralButton;
    /// <summary>
    /// The UI prefix is needed because the Icons property of this class would otherwise be found
    /// first.
    /// </summary>
    public string errorSprite = UI.Icons.Error, successSprite = UI.Icons.CheckCircle, infoSprite = UI.Icons.Info;

    /// <summary>
    /// Passed to AccountFieldRules by IsLooksLikeName, so a changed value applies from the next
    /// check.
    /// </summary>
    public int minimumUsernameLength = AccountFieldRules.DefaultMinimumUsernameLength;
    public int maximumUsernameLength = AccountFieldRules.DefaultMaximumUsernameLength;

    /// <summary>
    /// Result of the last accepted code, empty until there is one. ConfirmReferralCode clears both
    /// fields first, and CheckReferral fills them just before the commit.
    /// </summary>
    private string _referredUserId = string.Empty;
    private bool _referralCodeIsSocial;

    /// <summary>
    /// Worded like an error, yet shown in the Info look as the resting text of the user-name step.
    /// </summary>
    public const string UsernameInfoKey = "userLogin_ErrorType_NotValid";
    public const string ReferralInfoKey = "ui_main_mandatory_referral_text";

    public override PANELS Key => PANELS.MandatoryValues;

    public override bool shouldRefreshOnReturn => false;

    private BoardIcons Icons => new(errorSprite, successSprite, infoSprite);

    private static DocumentDatabase Db => TesselFirebaseRoute.GetFirebaseFirestore();

    protected override void OnEnable()
    {
        // Paired with OnDisable, so a disabled panel does not react to the popup and enabling it
        // again does not subscribe twice. The popup field has to be set before the panel is
        // enabled, or nothing is subscribed.
        if (createUsernameSuccessPopup is not null) createUsernameSuccessPopup.AnimatorEnabled += OnUsernameSuccessPopupClosed;
    }

    protected override void OnDisable()
    {
        if (createUsernameSuccessPopup is not null) createUsernameSuccessPopup.AnimatorEnabled -= OnUsernameSuccessPopupClosed;
    }

    protected override void OnShow()
    {
        MessageBoard.PaintStrips();
        var information = AccountSettings.Store?.userInformation;
        // The name comes first: a missing store, user or name all open the user-name step. A user
        // with the name "anna" and no referrer goes to the referral step.
        if (string.IsNullOrEmpty(information?.username)) ShowUsernameContainer();
        else if (!HasReferrer()) ShowReferralContainer();
    }

    protected override void OnHide()
    {
    }

    public void ShowUsernameContainer()
    {
        HidePanels();
        createUsernameContainer?.SetActive(true);
        // Cleared before adding, because this method can run again and a second listener would
        // submit the name twice per click.
        createUsernameButton?.OnClick.RemoveAllListeners();
        createUsernameButton?.OnClick.AddListener(() => _ = ClickedCreateUsername());
        closeUsernameSuccessPopupButton?.OnClick.RemoveAllListeners();
        closeUsernameSuccessPopupButton?.OnClick.AddListener(CloseUserNameSuccessPopup);
        createUsernameInputField?.OnValueChanged.AddListener(_ => SetUsernameStrokeColor(true));
        // Emptied without notifying, so the value listener above does not run for a change the
        // user did not make.
        createUsernameInputField?.SetValueWithoutNotify(string.Empty);
        SetLoginError(UsernameInfoKey, ErrorMessageType.Info, ErrorBoardType.createUsername);
    }

    public void ShowReferralContainer()
    {
        HidePanels();
        referralContainer?.SetActive(true);
        // Cleared first for the same reason as the save button: one click must start one
        // confirmation.
        referralButton?.OnClick.RemoveAllListeners();
        referralButton?.OnClick.AddListener(() => _ = ConfirmReferralCode());
        referralInputField?.SetValueWithoutNotify(string.Empty);
        SetLoginError(ReferralInfoKey, ErrorMessageType.Info, ErrorBoardType.referral);
    }

    public void HidePanels()
    {
        // Both steps go off before one is switched on, so the two are not shown together.
        createUsernameContainer?.SetActive(false);
        referralContainer?.SetActive(false);
    }

    public async Task ClickedCreateUsername()
    {
        if (createUsernameInputField is null) return;
        if (createUsernameInputField.Value.Length == 0)
        {
            SetLoginError(SignUpChecks.EmptyKey, ErrorMessageType.Failed, ErrorBoardType.createUsername);
            SetUsernameStrokeColor(false);
            return;
        }
        // The text is tested as typed; normalizing comes afterwards, and the normalized name is
        // what gets compared and stored.
        if (!IsLooksLikeName())
        {
            SetLoginError(SignUpChecks.UsernameKey, ErrorMessageType.Failed, ErrorBoardType.createUsername);
            SetUsernameStrokeColor(false);
            return;
        }
        string name = AccountFieldRules.NormalizeUsername(createUsernameInputField.Value);
        // Puts the normalized name back in the field, so the user sees what will be saved.
        createUsernameInputField.SetValueWithoutNotify(name);
        if (KAppServices.Current.Auth.CurrentUser?.Uid is not { } uid) return;
        try
        {
            var own = await Db.Collection("Users").Document(uid).GetSnapshotAsync();
            // Read from the database and not from the cached user. A missing document or field
            // gives an empty old name, which counts as a first name.
            string oldName = own.Exists && own.TryGetValue<string>("username", out var stored) ? stored : string.Empty;
            // Sending the name already stored skips the lookup and the write, so the user's own
            // name is not refused as taken; the popup still opens.
            if (oldName != name)
            {
                // An early answer only: someone else can take the name between this read and the
                // commit, which then ends in the AlreadyExists case below.
                if ((await Db.Document(DocumentAccessRules.NameReservationPath(name)).GetSnapshotAsync()).Exists)
                {
                    UsernameTaken();
                    return;
                }
                Log.Info("Username Not Exist");
                await AccountWrites.CommitUsername(Db, uid, oldName, name);
            }
        }
        catch (DatabaseException ex) when (ex.ErrorCode == DatabaseErrorCode.AlreadyExists)
        {
            // The commit lost the race for the name, so the user gets the same answer as from the
            // lookup. This catch must stay ahead of the general one, which would also match the
            // exception.
            UsernameTaken();
            return;
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("The user name was not saved: " + ex.Message);
            SetLoginError(SignUpResult.UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.createUsername);
            return;
        }
        SetLoginError(UsernameInfoKey, ErrorMessageType.Info, ErrorBoardType.createUsername);
        SetUsernameStrokeColor(true);
        // The next step waits for the popup: OnUsernameSuccessPopupClosed moves on once it has
        // closed.
        createUsernameSuccessPopup?.ClickedOpen();
    }

    private void UsernameTaken()
    {
        SetLoginError(SignUpResult.UsernameTakenKey, ErrorMessageType.Failed, ErrorBoardType.createUsername);
        SetUsernameStrokeColor(false);
    }

    public async Task ConfirmReferralCode()
    {
        // Forgets an earlier match before any check can return, so a refused code leaves no old
        // referrer behind.
        _referredUserId = string.Empty;
        _referralCodeIsSocial = false;
        if (referralInputField is null) return;
        if (referralInputField.Value.Length == 0)
        {
            SetLoginError(SignUpChecks.EmptyKey, ErrorMessageType.Failed, ErrorBoardType.referral);
            LoginPanel.SetOutline(referralInputField, MessageBoard.OutlineError);
            return;
        }
        string code = referralInputField.Value.Trim();
        // Three spaces pass the empty check above with length 3 but trim to nothing, so they are
        // reported as an invalid code and not as an empty field.
        if (code.Length == 0)
        {
            SetLoginError(RegistrationPanel.ReferralInvalidKey, ErrorMessageType.Failed, ErrorBoardType.referral);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_reference_display_warning_invalidcode);
            return;
        }
        await CheckReferral(code);
    }

    public async Task CheckReferral(string referralText)
    {
        if (KAppServices.Current.Auth.CurrentUser?.Uid is not { } uid) return;
        try
        {
            var match = await AppReferralCodes.CheckReferral(Db, referralText);
            // Either id may be null and is skipped; each one present shows the success text and
            // logs one accepted event.
            foreach (var found in new[] { match.UserId, match.SharedCodeId })
            {
                if (found is null) continue;
                SetLoginError(RegistrationPanel.ReferralValidKey, ErrorMessageType.Success, ErrorBoardType.referral);
                AnalyticsManager.LogEvent(AnalyticsManager.Events.app_reference_display_warning_acceptedcode);
            }
            LoginPanel.SetOutline(referralInputField, MessageBoard.OutlineNormal);
            if (!match.Found)
            {
                referralInputField?.SetValueWithoutNotify(string.Empty);
                SetLoginError(RegistrationPanel.ReferralInvalidKey, ErrorMessageType.Failed, ErrorBoardType.referral);
                AnalyticsManager.LogEvent(AnalyticsManager.Events.app_reference_display_warning_invalidcode);
                return;
            }
            // Reached only for a found match, on which the non-null assertion relies.
            _referredUserId = match.ReferredUserId!;
            _referralCodeIsSocial = match.IsSocial;
            // The success text is already showing here; if the commit fails, the catch replaces it
            // with the unknown-error text and the home panel is not opened.
            await AccountWrites.CommitReferral(Db, uid, _referredUserId, _referralCodeIsSocial, Time.UtcNow);
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("The referral was not saved: " + ex.Message);
            SetLoginError(SignUpResult.UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.referral);
            return;
        }
        GetHomePanel()?.Show();
    }

    public bool IsLooksLikeName() =>
        createUsernameInputField is not null && AccountFieldRules.IsLooksLikeName(createUsernameInputField.Value, minimumUsernameLength, maximumUsernameLength);

    public void SetLoginError(string errorKey, ErrorMessageType errorMessageType, ErrorBoardType board)
    {
        // A board type other than these two gives null, and the call then does nothing.
        var target = board switch
        {
            ErrorBoardType.createUsername => createUsernameErrorBoard,
            ErrorBoardType.referral => referralErrorBoard,
            _ => null,
        };
        // With switchClose the close button works for failures and successes but is off for the
        // resting Info texts.
        if (target is not null) MessageBoard.Show(target, errorKey, errorMessageType, Icons, switchClose: true);
    }

    public void SetUsernameStrokeColor(bool success) =>
        LoginPanel.SetOutline(createUsernameInputField, success ? MessageBoard.OutlineGate : MessageBoard.OutlineError);

    public void OnUsernameInputValueChanged() => SetUsernameStrokeColor(true);

    public void SetUsernameLower()
    {
        // The invariant culture keeps the result the same in every device language; under Turkish
        // rules "I" would not become "i". Setting it without notifying leaves an error outline in
        // place.
        if (createUsernameInputField is not null) createUsernameInputField.SetValueWithoutNotify(createUsernameInputField.Value.ToLowerInvariant());
    }

    public void CloseUserNameSuccessPopup() => createUsernameSuccessPopup?.ClickedClose();

    public void OnUsernameSuccessPopupClosed(bool enabled)
    {
        // The event reports both directions; only the change to disabled, when the popup has
        // closed, moves the user on.
        if (enabled) return;
        if (!HasReferrer()) ShowReferralContainer();
        else GetHomePanel()?.Show();
    }

    public void CloseErrorBoard()
    {
        // Resets both steps whichever board was closed, since the two close buttons share this
        // handler.
        SetLoginError(ReferralInfoKey, ErrorMessageType.Info, ErrorBoardType.referral);
        LoginPanel.SetOutline(referralInputField, MessageBoard.OutlineNormal);
        SetLoginError(UsernameInfoKey, ErrorMessageType.Info, ErrorBoardType.createUsername);
        LoginPanel.SetOutline(createUsernameInputField, MessageBoard.OutlineNormal);
    }

    /// <summary>
    /// Signs out as the profile's log-out does (authentication, the signed-out cached user, the live listener stopped and
    /// <c>UserLoggedOut</c> raised), then starts the screens over at the sign-in screen.
    /// </summary>
    public void Logout()
    {
        var auth = KAppServices.Current.Auth;
        if (auth.CurrentUser is not null) auth.SignOut();
        var store = AccountSettings.Store;
        // The cached user is replaced before the event goes out, so its listeners already find the
        // signed-out user.
        store?.UpdateUser(UserInit.SignedOut());
        store?.SendUserLoggedOut();
        SignOutNavigation.ShowSignIn();
    }

    private static bool HasReferrer() =>
        !string.IsNullOrEmpty(AccountSettings.Store?.userInformation?.referral?.referredByUserId);
}
