/*
 * Runs the settings pages of the profile panel: a menu and separate boards for avatar name,
 * e-mail, password, language and account deletion. Opening a board first calls CloseAllBoards and
 * then switches on the parts it needs. The name and password boards share the Save button, so each
 * replaces its click listener on opening. Input handlers enable or disable buttons; the click
 * handlers check the input again before calling the database or the auth service. Work that
 * continues after an await checks Destroyed before it touches the controls.
 */
using System.Text.RegularExpressions;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.App.Core.Startup;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;

namespace Kelvro.App.Profile;

public sealed partial class ProfilePanel
{
    /// <summary>
    /// Tokens a rename costs. It is both the balance needed to confirm and the amount written as
    /// spent, so the two cannot drift apart.
    /// </summary>
    public const int RenameCost = 10;

    public GameObject? settingsBoard, avatarBoard, emailBoard, passwordBoard, changePasswordBoard, languageBoard,
        deleteAccountBoard, backButtonBoard, buttonsBoard, passwordButton, block;
    public Text? settingsAvatarName, settingsUsername, settingsEmail;
    public InputField? avatarName, currentPassword, password, passwordAgain, deleteAccountPassword;

    /// <summary>The avatar name rule under the name field.</summary>
    public Text? avatarNameRule;
    public Toggle? showNameToggle;
    public BaseSwipeUpController? changeAvatarNameSwipe, deleteUserAccountSwipe, deleteAccountSuccessedSwipe;
    public Button? changeAvatarNameButton, saveButton, deleteAccountButton2, avatarNameInfoButton, avatarPointInfoButton;
    public GameObject? createAvatarNameErrorBoard, resetPasswordErrorBoard, deleteAccountErrorBoard;
    public Dropdown? selectLanguage;
    public AvatarCursor? selectedCursor;
    /// <summary>
    /// Both ends of these ranges are allowed: with the defaults, names of 3 and of 32 characters
    /// pass.
    /// </summary>
    public int minimumAvatarNameLength = 3, maximumAvatarNameLength = 32, minimumPasswordLength = 8, maximumPasswordLength = 32;

    private static readonly Regex NamePattern = new(@"^[a-zA-Z0-9\\_]+$", RegexOptions.CultureInvariant);
    private static readonly Regex PasswordPattern = new(@"^[a-zA-Z0-9\\!@£$%^&*?~/'()#€,.+-_]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The fields whose outlines are put back to normal together. Entries may be null, and the
    /// array is built anew on each read, so it follows later changes to the fields.
    /// </summary>
    private InputField?[] Outlined => [avatarName, currentPassword, password, passwordAgain, deleteAccountPassword];

    /// <summary>
    /// Accounts that sign in through a provider have no password to change here, so these parts are
    /// shown for e-mail accounts alone.
    /// </summary>
    private void UpdateSettingsButtonByLoginType()
    {
        passwordButton?.SetActive(IsEmailAccount);
        block?.SetActive(IsEmailAccount);
    }

    public void ClickedSettings()
    {
        Open(windowPersonalInfo);
        ShowSettingsMenu();
        if (deleteAccountPassword is not null)
        {
            // Removed before being added, so that reopening the page does not register the handler
            // twice.
            deleteAccountPassword.OnValueChanged.RemoveListener(OnDeleteAccountPasswordChanged);
            deleteAccountPassword.OnValueChanged.AddListener(OnDeleteAccountPasswordChanged);
        }
        if (avatarName is not null)
        {
            avatarName.OnValueChanged.RemoveListener(OnAvatarNameInputChanged);
            avatarName.OnValueChanged.AddListener(OnAvatarNameInputChanged);
        }
        // The handlers are called once by hand, so that the buttons match what the fields already
        // hold before the user types.
        OnDeleteAccountPasswordChanged(deleteAccountPassword?.Value ?? string.Empty);
        OnAvatarNameInputChanged(avatarName?.Value ?? string.Empty);
        string language = AccountSettings.SelectedLanguage;
        if (selectLanguage is not null)
        {
            // The positions have to match ChangeLocalization: 0 Turkish, 1 English. They are set
            // without notifying, so that opening the page does not count as choosing a language.
            // Another stored language leaves the dropdown as it is.
            if (language == LanguageChoice.Turkish) selectLanguage.SetValueWithoutNotify(0);
            else if (language == LanguageChoice.English) selectLanguage.SetValueWithoutNotify(1);
        }
        if (Store?.user.logged == true) SetAvatarNameTexts();
    }

    public void ShowSettingsMenu()
    {
        CloseAllBoards();
        settingsBoard?.SetActive(true);
        UpdateContentSizeFitters();
    }

    public void ShowEmailBoard() => ShowWithBack(emailBoard);

    public void ShowLanguageBoard() => ShowWithBack(languageBoard);

    /// <summary>
    /// Shared by the boards that need just the back button and not the row with Save and Delete.
    /// </summary>
    private void ShowWithBack(GameObject? board)
    {
        CloseAllBoards();
        board?.SetActive(true);
        backButtonBoard?.SetActive(true);
        UpdateContentSizeFitters();
    }

    /// <summary>
    /// Brings the page to a blank state: outlines normal, and the boards, error lines, back button
    /// and button row hidden. Callers switch on what they need afterwards; calling this later would
    /// hide it again.
    /// </summary>
    public void CloseAllBoards()
    {
        foreach (var field in Outlined) LoginPanel.SetOutline(field, MessageBoard.OutlineNormal);
        foreach (var board in new[] { createAvatarNameErrorBoard, resetPasswordErrorBoard, deleteAccountErrorBoard,
                     settingsBoard, avatarBoard, emailBoard, passwordBoard, changePasswordBoard, languageBoard, deleteAccountBoard, backButtonBoard, buttonsBoard })
            board?.SetActive(false);
    }

    public void CloseErrorBoard()
    {
        UpdateContentSizeFitters();
        foreach (var field in Outlined) LoginPanel.SetOutline(field, MessageBoard.OutlineNormal);
    }

    /// <summary>
    /// Ignores its argument and reads the field, so it can be called directly as well as by the
    /// field's event. Without a field the button is disabled.
    /// </summary>
    public void OnDeleteAccountPasswordChanged(string _)
    {
        if (deleteAccountButton2 is not null) deleteAccountButton2.Interactable = !string.IsNullOrEmpty(deleteAccountPassword?.Value);
    }

    /// <summary>Save follows the name rule, which stays in view under the field and turns red while a typed name breaks it.</summary>
    public void OnAvatarNameInputChanged(string text)
    {
        // Validity comes from the field, while the argument only affects the colour. Calling this
        // with an empty string therefore keeps the rule muted but still sets Save by the name in
        // the field.
        bool valid = IsLooksLikeName();
        if (saveButton is not null) saveButton.Interactable = valid;
        if (avatarNameRule is not null) avatarNameRule.Color = valid || string.IsNullOrEmpty(text) ? Palette.TextMuted : Palette.Error;
    }

    /// <summary>
    /// Only asks that the three fields are filled. Whether the new passwords match and meet the
    /// rules is checked in ClickedResetPassword, where an error can be shown.
    /// </summary>
    public void OnPasswordInputsChanged(string _)
    {
        if (saveButton is not null)
            saveButton.Interactable = !string.IsNullOrEmpty(currentPassword?.Value) && !string.IsNullOrEmpty(password?.Value) && !string.IsNullOrEmpty(passwordAgain?.Value);
    }

    public bool IsLooksLikeName() => IsLooksLikeName(avatarName?.Value);

    public bool IsLooksLikeName(string? text)
    {
        // Lower-casing first turns the last test into "has at least one letter": "Ann_1" becomes
        // "ann_1" and passes, "123" has no letter and fails, and "ab" is too short. Null counts as
        // an empty name.
        string name = (text ?? string.Empty).ToLowerInvariant().Trim();
        return name.Length >= minimumAvatarNameLength && name.Length <= maximumAvatarNameLength && NamePattern.IsMatch(name) && name.Any(char.IsLower);
    }

    public bool IsPasswordRequirementsOk(string? text)
    {
        // Outer spaces are dropped before measuring, while white space inside is refused.
        // "Abcdefg1" passes with exactly 8 characters; "abcdefg1" fails for want of a capital
        // letter.
        string value = (text ?? string.Empty).Trim();
        return value.Length >= minimumPasswordLength && value.Length <= maximumPasswordLength && PasswordPattern.IsMatch(value)
            && value.Any(char.IsUpper) && value.Any(char.IsLower) && value.Any(char.IsDigit) && !value.Any(char.IsWhiteSpace);
    }

    // Avatar name

    public void ShowEditAvatarBoard()
    {
        avatarNameInfoButton?.OnClick.RemoveAllListeners();
        avatarNameInfoButton?.OnClick.AddListener(() => InfoSwipeUp.instance?.ShowInfo(SwipeInfoType.avatarName));
        avatarPointInfoButton?.OnClick.RemoveAllListeners();
        avatarPointInfoButton?.OnClick.AddListener(() => InfoSwipeUp.instance?.ShowInfo(SwipeInfoType.avatarPointer));
        // The pointer list loads while the board opens. The task is kept so that other code can
        // wait for the rows.
        cursorsLoad = Logged(GetAvatarCursors(), "GetAvatarCursors");
        CloseAllBoards();
        avatarBoard?.SetActive(true);
        buttonsBoard?.SetActive(true);
        saveButton?.GameObject.SetActive(true);
        // Save and Delete sit in the same button row, so each board shows one and hides the other.
        deleteAccountButton2?.GameObject.SetActive(false);
        OnAvatarNameInputChanged(string.Empty);
        if (saveButton is not null)
        {
            // Drops the password board's listener, which would otherwise change the password when
            // a name is saved.
            saveButton.OnClick.RemoveAllListeners();
            saveButton.OnClick.AddListener(() => _ = Logged(ClickedEditAvatar(), "ClickedEditAvatar"));
        }
        UpdateContentSizeFitters();
    }

    /// <summary>
    /// Checks the typed name and looks for it among the users. A first name is stored at once; a
    /// later one costs tokens and goes through the confirmation sheet.
    /// </summary>
    public async Task ClickedEditAvatar()
    {
        if (!IsLooksLikeName())
        {
            Log.Error("Update avatar IsLooksLikeName");
            SetErrorBoard("ui_profile_editAvatarName_validName", ErrorMessageType.Failed, createAvatarNameErrorBoard);
            LoginPanel.SetOutline(avatarName, MessageBoard.OutlineError);
            return;
        }
        // The field cannot be null here, because a missing field reads as an empty name and has
        // already failed the length rule.
        string name = avatarName!.Value.Trim();
        // The choice is only noted on the pointer here; it is stored with the pointer after the
        // name has been saved.
        if (selectedCursor is not null) selectedCursor.isShowingName = showNameToggle?.IsOn ?? false;
        QuerySnapshot taken;
        // Compared in lower case, the form in which names are stored for look-ups, so "Ann" is
        // taken if someone is called "ANN". A failed query ends the rename, since the name could
        // not be checked.
        try { taken = await Db.Collection("Users").WhereEqualTo("avatarName", name.ToLowerInvariant()).GetSnapshotAsync(); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("Avatar name query failed: " + ex.Message);
            return;
        }
        if (Destroyed) return;
        if (taken.Count > 0)
        {
            SetErrorBoard("ui_profile_editAvatarName_Taken", ErrorMessageType.Failed, createAvatarNameErrorBoard);
            LoginPanel.SetOutline(avatarName, MessageBoard.OutlineError);
            return;
        }
        Log.Info("Avatar Not Exist");
        // No shown name yet means this is the user's first, which is free and needs no
        // confirmation.
        if (string.IsNullOrEmpty(Store?.userInformation?.avatarNameShown))
        {
            await ChangedUserAvatarValues(name, spendTokens: false);
            return;
        }
        changeAvatarNameSwipe?.ShowScroll();
        if (changeAvatarNameButton is null) return;
        // Stays disabled until the balance is known, so that the rename cannot be confirmed
        // without enough tokens. Without a store no balance arrives and it remains disabled.
        changeAvatarNameButton.Interactable = false;
        changeAvatarNameButton.OnClick.RemoveAllListeners();
        // The listener holds the name that was just checked, so later edits of the field do not
        // change what is stored. Older listeners are removed first, as they hold earlier names.
        changeAvatarNameButton.OnClick.AddListener(() =>
        {
            changeAvatarNameSwipe?.HideScroll();
            _ = Logged(ChangedUserAvatarValues(name, spendTokens: true), "ChangedUserAvatarValues");
        });
        await (Store?.GetZEBCollectedItemCount(balance =>
        {
            // A balance of 10 is enough and 9 is not.
            if (!Destroyed) changeAvatarNameButton.Interactable = balance > RenameCost - 1;
        }) ?? Task.CompletedTask);
    }

    /// <summary>
    /// Stores the name (lower case for look-ups, as typed for showing). A paid rename writes the spent tokens in the same
    /// batch, so the tokens are never spent without the rename nor the rename made without them.
    /// </summary>
    public async Task ChangedUserAvatarValues(string name, bool spendTokens)
    {
        var uid = Auth.CurrentUser?.Uid;
        var store = Store;
        if (uid is null || store is null) return;
        var user = Db.Document("Users/" + uid);
        var batch = Db.Batch().Update(user, new Dictionary<string, object?> { ["avatarName"] = name.ToLowerInvariant(), ["avatarNameShown"] = name });
        // The spending is written as a record of its own beneath the user, next to the name
        // change.
        if (spendTokens)
            batch.Set(user.Collection("ZEBExtractedItems").Document(), new ZEBForTimePortal { type = 0, value = RenameCost, collectedTime = Time.UtcNow });
        try { await batch.CommitAsync(); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("Avatar name not stored: " + ex.Message);
            return;
        }
        bool reread = false;
        // Reads the user back before the texts are refreshed. The callback hands over whether that
        // worked; if not, the steps below are skipped.
        await store.GetLatestUserInformation(ok => reread = ok);
        if (Destroyed || !reread) return;
        // The pointer is stored after the name and is not awaited, so a slow or failed write does
        // not hold up the return to the menu.
        if (selectedCursor is not null) _ = Logged(store.UpdateAvatarCursor(selectedCursor, null), "UpdateAvatarCursor");
        SetAvatarNameTexts();
        avatarName?.SetValueWithoutNotify(string.Empty);
        ShowSettingsMenu();
        Notifications.instance?.OpenNotification("ResetPassword", "ui_profile_editAvatar_successNotification", notColorType1, null);
    }

    // Password

    public void ShowPasswordBoard()
    {
        CloseAllBoards();
        foreach (var field in new[] { currentPassword, password, passwordAgain })
        {
            // Emptied on each opening, so that passwords typed earlier do not stay in the fields.
            field?.SetValueWithoutNotify(string.Empty);
            field?.OnValueChanged.RemoveListener(OnPasswordInputsChanged);
            field?.OnValueChanged.AddListener(OnPasswordInputsChanged);
        }
        changePasswordBoard?.SetActive(true);
        buttonsBoard?.SetActive(true);
        backButtonBoard?.SetActive(true);
        saveButton?.GameObject.SetActive(true);
        deleteAccountButton2?.GameObject.SetActive(false);
        // The fields were emptied without notifying, so this call is what disables Save at the
        // start.
        OnPasswordInputsChanged(string.Empty);
        if (saveButton is not null)
        {
            saveButton.OnClick.RemoveAllListeners();
            saveButton.OnClick.AddListener(() => _ = Logged(ClickedResetPassword(), "ClickedResetPassword"));
        }
        UpdateContentSizeFitters();
    }

    public async Task ClickedResetPassword()
    {
        // The trimmed text is written back, so that the fields show exactly what is compared and
        // sent.
        foreach (var field in new[] { currentPassword, password, passwordAgain }) field?.SetValueWithoutNotify((field.Value ?? string.Empty).Trim());
        string current = currentPassword?.Value ?? string.Empty, next = password?.Value ?? string.Empty, again = passwordAgain?.Value ?? string.Empty;
        // Checks from top to bottom and stops at the first empty field, so one field is outlined
        // at a time.
        foreach (var (field, value) in new[] { (currentPassword, current), (password, next), (passwordAgain, again) })
        {
            if (value.Length > 0) continue;
            SetErrorBoard("userLogin_ErrorType_Empty", ErrorMessageType.Failed, resetPasswordErrorBoard);
            LoginPanel.SetOutline(field, MessageBoard.OutlineError);
            return;
        }
        if (next != again)
        {
            SetErrorBoard("ui_profile_resetPassword_notMatch", ErrorMessageType.Failed, resetPasswordErrorBoard);
            return;
        }
        if (!IsPasswordRequirementsOk(next))
        {
            SetErrorBoard("userRegister_PasswordInvalid", ErrorMessageType.Failed, resetPasswordErrorBoard);
            LoginPanel.SetOutline(password, MessageBoard.OutlineError);
            return;
        }
        // Without a store nothing is sent. Otherwise the outcome reaches the page through
        // ShowPasswordResult.
        if (Store is not { } store) return;
        await store.UpdateUserPassword(current, next, ShowPasswordResult);
    }

    /// <summary>The answer of a password change: 0 changed, 1 the current password was refused, anything else failed.</summary>
    public void ShowPasswordResult(int result)
    {
        if (Destroyed) return;
        switch (result)
        {
            case 0:
                Notifications.instance?.OpenNotification("ResetPassword", "ui_profile_resetPassword_successNotifcation", notColorType1, null);
                ShowSettingsMenu();
                break;
            case 1:
                SetErrorBoard("ui_profile_resetPassword_currenPassNotCorrect", ErrorMessageType.Failed, resetPasswordErrorBoard);
                LoginPanel.SetOutline(currentPassword, MessageBoard.OutlineError);
                break;
            default:
                Log.Warning("Password reset error");
                SetErrorBoard("unknown_error_text", ErrorMessageType.Failed, resetPasswordErrorBoard);
                // The cause is unknown here, so no field is marked as wrong, and a mark from an
                // earlier try is removed.
                foreach (var field in new[] { currentPassword, password, passwordAgain }) LoginPanel.SetOutline(field, MessageBoard.OutlineNormal);
                break;
        }
    }

    // Language

    /// <summary>The language dropdown: 0 Turkish, 1 English, anything else nothing.</summary>
    public void ChangeLocalization(int option)
    {
        string? culture = option switch { 0 => LanguageChoice.Turkish, 1 => LanguageChoice.English, _ => null };
        if (culture is not null) LanguageChoice.Select(culture);
    }

    /// <summary>
    /// A missing dropdown gives -1, which matches no language and changes nothing.
    /// </summary>
    public void ChangeLocalization() => ChangeLocalization(selectLanguage?.Value ?? -1);

    // Deletion

    public void ShowDeleteAccount()
    {
        CloseAllBoards();
        deleteAccountPassword?.SetValueWithoutNotify(string.Empty);
        deleteAccountBoard?.SetActive(true);
        buttonsBoard?.SetActive(true);
        backButtonBoard?.SetActive(true);
        saveButton?.GameObject.SetActive(false);
        deleteAccountButton2?.GameObject.SetActive(true);
        // Accounts of other providers confirm by signing in with the provider, so they get no
        // password field.
        deleteAccountPassword?.GameObject.SetActive(IsEmailAccount);
        if (deleteAccountButton2 is not null)
        {
            deleteAccountButton2.OnClick.RemoveAllListeners();
            deleteAccountButton2.OnClick.AddListener(ClickedDeleteAccount);
            // An e-mail account starts disabled because its field was just emptied; typing enables
            // the button. Other accounts have nothing to type and can go on at once.
            deleteAccountButton2.Interactable = !IsEmailAccount;
        }
        UpdateContentSizeFitters();
    }

    /// <summary>
    /// Deletes nothing itself: it checks that a password was typed where one is needed and opens
    /// the confirmation sheet, whose action is DeleteUserAccount.
    /// </summary>
    public void ClickedDeleteAccount()
    {
        if (IsEmailAccount && string.IsNullOrEmpty(deleteAccountPassword?.Value))
        {
            SetErrorBoard("userLogin_ErrorType_Empty", ErrorMessageType.Failed, deleteAccountErrorBoard);
            LoginPanel.SetOutline(deleteAccountPassword, MessageBoard.OutlineError);
            return;
        }
        deleteUserAccountSwipe?.ShowScroll();
    }

    /// <summary>
    /// The confirmation's action. Every account signs in again first (a password account with the typed password, a Google or
    /// Facebook account through its provider); then, still signed in, the user's document and records are deleted
    /// (<see cref="AccountErasure"/>), and only once that succeeded the authentication account. A failure at any step
    /// deletes nothing more, keeps the session and says so on the deletion page.
    /// </summary>
    public async Task DeleteUserAccount()
    {
        deleteUserAccountSwipe?.HideScroll();
        // Kept in a local because its id is still needed for the log after the account has been
        // deleted and signed out.
        var account = Auth.CurrentUser;
        if (account is null) return;
        if (!await Reauthenticate(account))
        {
            if (Destroyed) return;
            SetErrorBoard("ui_profile_deleteaccount_passwordnotcorrect", ErrorMessageType.Failed, deleteAccountErrorBoard);
            LoginPanel.SetOutline(deleteAccountPassword, MessageBoard.OutlineError);
            return;
        }
        try { await AccountErasure.DeleteUserDataAsync(Db, account.Uid); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("User data not deleted: " + ex.Message);
            ShowDeletionFailed();
            return;
        }
        try { await Auth.DeleteUserAsync(); }
        catch (Exception ex) when (ex is AuthException or OperationCanceledException)
        {
            Log.Warning(string.Format("Not Deleted Account {0}", ex.Message));
            ShowDeletionFailed();
            return;
        }
        if (Destroyed) return;
        // Runs after both deletions have succeeded, so a failure above leaves the user signed in
        // and able to try again.
        LogOut();
        deleteAccountSuccessedSwipe?.ShowScroll();
        LoginPanel.SetOutline(deleteAccountPassword, MessageBoard.OutlineNormal);
        Log.Info("Deleted User Id : " + account.Uid);
    }

    /// <summary>
    /// Shared by both deletion steps. It does nothing once the panel is gone, as the failure may
    /// arrive after that.
    /// </summary>
    private void ShowDeletionFailed()
    {
        if (!Destroyed) SetErrorBoard("ui_profile_deleteaccount_failed", ErrorMessageType.Failed, deleteAccountErrorBoard);
    }

    /// <summary>
    /// Builds the credential for the way this account signs in and presents it to the auth service.
    /// Cancellations and auth errors come back as false, so the caller has one failure path; other
    /// exceptions pass through.
    /// </summary>
    private async Task<bool> Reauthenticate(AuthAccount account)
    {
        try
        {
            AuthCredential credential;
            if (IsEmailAccount)
            {
                string typed = (deleteAccountPassword?.Value ?? string.Empty).Trim();
                // Registered with the log's redactor before the password is used, so it is known
                // there by the time a failure is logged.
                Log.Current.Redactor.AddSecret(typed);
                credential = AuthCredential.EmailPassword(account.Email ?? string.Empty, typed);
            }
            else if (userProviderId == AuthProviderIds.Google)
            {
                var google = await Auth.IdentityProvider.SignInAsync(IdentityProviderKind.Google, AccountSettings.FirebaseWebClientId);
                // A closed sign-in window gives no account. Throwing here sends it down the same
                // path as a cancellation.
                if (google is null) throw new OperationCanceledException();
                credential = AuthCredential.Google(google.IdToken);
            }
            else if (userProviderId == AuthProviderIds.Facebook)
            {
                var facebook = await KAppServices.Current.SocialSdk.LogInWithReadPermissionsAsync(["public_profile", "email"]);
                // Being logged in is not enough: without an access token no credential can be
                // built, so that also counts as cancelled.
                if (!facebook.IsLoggedIn || facebook.AccessToken is not { } token) throw new OperationCanceledException();
                credential = AuthCredential.Facebook(token.TokenString);
            }
            else
            {
                Log.Error("Re-authentication: no way to sign " + userProviderId + " in again");
                return false;
            }
            await Auth.ReauthenticateAsync(credential);
            return true;
        }
        catch (OperationCanceledException)
        {
            Log.Error("Re-authentication was cancelled");
            return false;
        }
        catch (AuthException ex)
        {
            Log.Error("Re-authentication failed: " + ex.ErrorCode);
            return false;
        }
    }

    // Log-out

    public void ClickedLogout() => WaitForSideMenuDisappear(_ => LogOut());

    /// <summary>
    /// Used by the menu and after account deletion. The auth session ends first, then the store
    /// gets a signed-out user and announces the log-out, and the sign-in screen comes last, once
    /// the old user's state and avatar are cleared.
    /// </summary>
    public void LogOut()
    {
        Auth.SignOut();
        var store = Store;
        store?.UpdateUser(UserInit.SignedOut());
        store?.SendUserLoggedOut();
        UserAvatarLoader.instance?.DestroyAvatar();
        SignOutNavigation.ShowSignIn();
    }

    public void ClickedLogin() => GetPanel(PANELS.Login)?.Show();

    public void ClickedRegister() => GetPanel(PANELS.Registration)?.Show();

    public void ClickedChangePassword() => GetPanel(PANELS.ChangePassword)?.Show();

    /// <summary>
    /// Asked for on each use instead of being kept in a field.
    /// </summary>
    private static DocumentDatabase Db => TesselFirebaseRoute.GetFirebaseFirestore();
}
