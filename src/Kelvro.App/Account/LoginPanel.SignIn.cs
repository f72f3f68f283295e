/*
 * Runs the sign-in methods of the login screen and the password-reset request. The e-mail path
 * authenticates by itself, while Facebook, Google and Apple first obtain a credential and pass it
 * to ProviderSignIn; all of them then meet in UserLoggedEvent, which loads or creates the user
 * record and opens the home panel. Each path records its method in _lastLoginType before its first
 * await, because the later steps branch on it. The sign-in buttons go off when a path starts, and
 * each handled ending switches them on again.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Startup;
using Kelvro.App.UI;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Auth;
using Kelvro.Platform.CloudApp;
using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

public sealed partial class LoginPanel
{
    public const string IncorrectKey = "userLogin_ErrorType_Incorrect";
    public const string DifferentCredentialsKey = "different_credentials_error_text";
    public const string UnknownErrorKey = "unknown_error_text";
    public const string NotVerifiedKey = "ui_main_login_email_notverified";
    public const string ResetSentKey = "userLogin_forgetPassword_sendMailSuccess";

    /// <summary>
    /// Looked up at each use, so the panel holds no service reference of its own.
    /// </summary>
    private static IAuthService Auth => KAppServices.Current.Auth;

    private static DocumentDatabase Db => TesselFirebaseRoute.GetFirebaseFirestore();

    /// <summary>
    /// Refuses empty input locally, signs in with the trimmed values and hands the account to
    /// UserLoggedEvent. The buttons stay off during the request, so a second tap cannot start a
    /// parallel sign-in.
    /// </summary>
    public async Task ClickedLogin()
    {
        if (emailInputField is null || passwordInputField is null) return;
        if (emailInputField.Value.Length == 0 || passwordInputField.Value.Length == 0)
        {
            SetLoginError(SignUpChecks.EmptyKey, ErrorMessageType.Failed, ErrorBoardType.login);
            // One field is marked at a time: with both empty it is the e-mail, and the password
            // turns red only when the e-mail has text.
            SetOutline(emailInputField.Value.Length == 0 ? emailInputField : passwordInputField, MessageBoard.OutlineError);
            return;
        }
        _lastLoginType = LoginType.Email;
        string email = emailInputField.Value.Trim();
        string password = passwordInputField.Value.Trim();
        SetLoginButtons(false);
        AuthAccount account;
        try { account = await Auth.SignInWithEmailAndPasswordAsync(email, password); }
        catch (Exception ex) when (ex is AuthException or OperationCanceledException)
        {
            SetLoginButtons(true);
            Log.Warning("SignInWithEmailAndPasswordAsync failed: " + ex.Message);
            // Authentication failures share one "incorrect" message, except an address already
            // tied to another sign-in method, which gets its own text.
            SetLoginError(IsDifferentCredentials(ex) ? DifferentCredentialsKey : IncorrectKey, ErrorMessageType.Failed, ErrorBoardType.login);
            return;
        }
        SetOutline(emailInputField, MessageBoard.OutlineNormal);
        SetOutline(passwordInputField, MessageBoard.OutlineNormal);
        await UserLoggedEvent(account);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_login_button_login, new Dictionary<string, string>
        {
            ["timestamp"] = new DateTimeOffset(Time.UtcNow).ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>
    /// Gets a Facebook access token from the social SDK and exchanges it in ProviderSignIn. The
    /// analytics event is logged once the dialog has been requested and before its result is known,
    /// so it counts attempts, not successful sign-ins.
    /// </summary>
    public async Task ClickedFacebookLogin()
    {
        _lastLoginType = LoginType.Facebook;
        SetLoginButtons(false);
        var login = KAppServices.Current.SocialSdk.LogInWithReadPermissionsAsync(["public_profile", "email"]);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_login_button_facebook_login);
        SocialLoginResult result = await login;
        Log.Info("Facebook auth callback method invoked");
        if (!result.IsLoggedIn || result.AccessToken is not { } token)
        {
            Log.Info(result.Cancelled ? "User cancelled login" : "Facebook login refused");
            SetLoginButtons(true);
            // A cancelled dialog is the user's own choice and ends without a message; a refusal or
            // a missing token shows the board.
            if (!result.Cancelled) SetLoginError(UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.login);
            return;
        }
        Log.Info("Facebook User ID: " + token.UserId);
        foreach (var permission in token.Permissions) Log.Info("Facebook Permission: " + permission);
        await ProviderSignIn(AuthCredential.Facebook(token.TokenString), showBoard: true);
    }

    /// <summary>
    /// Gets an identity token from the provider, then exchanges it in ProviderSignIn. Starting the
    /// request and awaiting it are guarded separately: an exception while starting is only logged,
    /// a later failure also shows the board, and a cancellation or a null result just gives the
    /// buttons back.
    /// </summary>
    public async Task ClickedGoogleLogin()
    {
        _lastLoginType = LoginType.Google;
        SetLoginButtons(false);
        // The record is copied with the current client id, so a changed setting takes effect at
        // the next sign-in while the request flags set in Start are kept.
        configuration = configuration with { WebClientId = AccountSettings.FirebaseWebClientId };
        Task<IdentityProviderResult?> signIn;
        try
        {
            signIn = Auth.IdentityProvider.SignInAsync(IdentityProviderKind.Google, configuration.WebClientId);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_login_button_google_login);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning(ex.Message);
            SetLoginButtons(true);
            return;
        }
        IdentityProviderResult? google;
        try { google = await signIn; }
        catch (OperationCanceledException)
        {
            SetLoginButtons(true);
            return;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Google sign-in failed: " + ex.Message);
            SetLoginButtons(true);
            SetLoginError(IsDifferentCredentials(ex) ? DifferentCredentialsKey : UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.login);
            return;
        }
        if (google is null)
        {
            SetLoginButtons(true);
            return;
        }
        // Set as soon as Google has answered, before the credential is exchanged, so GoogleSignOut
        // has a session to forget even if the exchange fails.
        _googleSignedIn = true;
        // With showBoard false, a failed exchange is logged and the buttons return, but no message
        // appears.
        await ProviderSignIn(AuthCredential.Google(google.IdToken), showBoard: false);
    }

    /// <summary>The Apple path; its button is hidden, so nothing starts it in this build.</summary>
    public async Task ClickedAppleLogin()
    {
        _lastLoginType = LoginType.Apple;
        SetLoginButtons(false);
        var apple = TesselAppleAuth.instance;
        var credential = apple is null ? null : await apple.SignInWithApple();
        if (credential is null)
        {
            SetLoginButtons(true);
            SetLoginError(UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.login);
            return;
        }
        // The forgiving operator holds because a null instance has already produced a null
        // credential and returned above. Unlike the Facebook and Google events, this one is logged
        // only after the credential was accepted.
        if (await ProviderSignIn(AuthCredential.Apple(credential.IdToken, apple!.GetLastRawNonce(), credential.AuthorizationCode), showBoard: true))
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_login_button_apple_login);
    }

    /// <summary>Signs in with a provider's credential and runs the common sequence; false when the sign-in did not succeed.</summary>
    private async Task<bool> ProviderSignIn(AuthCredential credential, bool showBoard)
    {
        AuthAccount account;
        try { account = await Auth.SignInWithCredentialAsync(credential); }
        catch (Exception ex) when (ex is AuthException or OperationCanceledException)
        {
            Log.Error("SignInWithCredentialAsync failed: " + ex.Message);
            SetLoginButtons(true);
            if (showBoard) SetLoginError(IsDifferentCredentials(ex) ? DifferentCredentialsKey : UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.login);
            return false;
        }
        // The true returned after this means that the service accepted the credential;
        // UserLoggedEvent reports its own failures on the board and gives no result back.
        await UserLoggedEvent(account);
        return true;
    }

    /// <summary>
    /// The provider conflict is recognised by its message text. The final full stop is trimmed from
    /// the pattern, so the text matches with or without it and also inside a longer message; case
    /// must agree.
    /// </summary>
    private static bool IsDifferentCredentials(Exception ex) =>
        ex.Message.Contains(AuthException.DifferentCredentialsMessage.TrimEnd('.'), StringComparison.Ordinal);

    /// <summary>
    /// The sequence after every successful sign-in: the optional e-mail-verification gate, Users/{uid} read (or written for a
    /// first sign-in), the cached user stored, the document read again into the user store and the home panel shown. A failed
    /// read keeps this screen with its buttons usable and "unknown_error_text", never a stale record on the home screen.
    /// </summary>
    public async Task UserLoggedEvent(AuthAccount account)
    {
        // Only e-mail sign-ins can be stopped here, and only while the setting asks for it;
        // provider accounts pass even when their address is unverified.
        if (!account.IsEmailVerified && _lastLoginType == LoginType.Email && AccountSettings.EmailVerificationRequired)
        {
            // Authentication has already succeeded at this point, so the session is closed again
            // before the user is sent back to the form.
            if (Auth.CurrentUser is not null) Auth.SignOut();
            SetLoginButtons(true);
            SetLoginError(NotVerifiedKey, ErrorMessageType.Failed, ErrorBoardType.login);
            return;
        }
        DocumentSnapshot snapshot;
        // Whether this document exists decides between a returning and a new user. A failed read
        // must not count as "missing", or an existing user would be sent down the path that writes
        // a new record; hence the early return.
        try { snapshot = await Db.Collection("Users").Document(account.Uid).GetSnapshotAsync(); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Error(string.Format("Users/{0} could not be read after sign-in: {1}", account.Uid, ex.Message));
            SetLoginButtons(true);
            SetLoginError(UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.login);
            return;
        }
        if (snapshot.Exists) UserLoggedBefore(account, snapshot);
        else await UserLoggedFirstTime(account);
        Clear(emailInputField);
        Clear(passwordInputField);
        Clear(resetEmailInputField);
        // Without a user store there is nothing to fill, and the sequence ends here with the login
        // screen still showing.
        if (AccountSettings.Store is not { } store) return;
        // The home panel opens from this callback, and only when the store reports an update. On
        // false the user stays on this screen with the error board and usable buttons.
        await store.GetLatestUserInformation(updated =>
        {
            if (!updated)
            {
                SetLoginButtons(true);
                SetLoginError(UnknownErrorKey, ErrorMessageType.Failed, ErrorBoardType.login);
                return;
            }
            loginErrorBoard?.SetActive(false);
            GetHomePanel()?.Show();
            store.CalculateConsumeDataAsync();
        });
    }

    /// <summary>
    /// Fills the cached user from the record just read and announces the sign-in. Nothing is
    /// written to the database.
    /// </summary>
    private void UserLoggedBefore(AuthAccount account, DocumentSnapshot snapshot)
    {
        Log.Warning("UserLoggedBefore " + account.Email);
        SetLoginButtons(true);
        KData.User cached;
        // Conversion of the whole record is tried first. If it fails, the fallback reads the
        // needed fields one by one, so a single odd field does not block the sign-in.
        try { cached = CachedUser(snapshot.ConvertTo<UserInformation>()!); }
        catch (DatabaseException ex)
        {
            Log.Error("User record did not convert: " + ex.Message);
            cached = CachedUser(snapshot);
        }
        var store = AccountSettings.Store;
        // Stored before the announcement, so that whoever reacts to the sign-in finds the new user
        // in the store.
        store?.UpdateUser(cached);
        store?.SendUserLoggedIn(account);
        Log.Info(string.Format("User signed in successfully: {0} ({1})", account.DisplayName, account.Uid));
    }

    /// <summary>
    /// Writes the first record of a provider or e-mail account that has none, then caches a
    /// matching user with an empty name, no visited sites and 0 coins.
    /// </summary>
    private async Task UserLoggedFirstTime(AuthAccount account)
    {
        Log.Warning("UserLoggedFirstTime " + account.Email);
        // For Apple the address comes from the Apple helper instead of the account. Either source
        // may be null, which becomes an empty string.
        string email = _lastLoginType == LoginType.Apple ? TesselAppleAuth.instance?.GetUserEmail() ?? string.Empty : account.Email ?? string.Empty;
        var record = NewUserDocument.ForProvider(email, AccountSettings.SelectedLanguage, AccountSettings.DecoyModelUrl);
        try { await AccountWrites.CommitSignUp(Db, account.Uid, record, string.Empty, email, null, Time.UtcNow); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            SetLoginButtons(true);
            Log.Error(string.Format("Users/{0} could not be created: {1}", account.Uid, ex.Message));
            // Without a record the account must not stay signed in, so the session and the cached
            // user are both reset to signed out.
            LastFirebaseFailUserUpdate();
            return;
        }
        SetLoginButtons(true);
        var store = AccountSettings.Store;
        store?.UpdateUser(new KData.User
        {
            logged = true,
            username = string.Empty,
            languageCode = AccountSettings.SelectedLanguage,
            visitedSiteIds = new List<string>(),
            orvelCoins = 0,
        });
        store?.SendUserLoggedIn(account);
    }

    /// <summary>Signs out of the authentication service, stores the signed-out cached user and announces the sign-out.</summary>
    public void LastFirebaseFailUserUpdate()
    {
        Auth.SignOut();
        var store = AccountSettings.Store;
        store?.UpdateUser(UserInit.SignedOut());
        store?.SendUserLoggedOut();
    }

    /// <summary>
    /// Null name and list become empty values, so readers of the cached user need no null checks
    /// for them. The language is the app's current choice, not a field of the record.
    /// </summary>
    private static KData.User CachedUser(UserInformation information) => new()
    {
        logged = true,
        username = information.username ?? string.Empty,
        languageCode = AccountSettings.SelectedLanguage,
        visitedSiteIds = information.visitedSiteIds ?? new List<string>(),
        orvelCoins = information.orvelCoins,
    };

    /// <summary>The cached user from single fields of a record that did not convert whole; a missing or odd field is empty or 0.</summary>
    private static KData.User CachedUser(DocumentSnapshot snapshot)
    {
        var values = snapshot.ToDictionary();
        int coins = 0;
        // A missing field leaves 0, and so does a value that FieldReader refuses, which is logged
        // as a warning.
        if (values.TryGetValue("orvelCoins", out var raw))
        {
            try { coins = FieldReader.ToInt32(raw, "orvelCoins"); }
            catch (FieldReadException ex) { Log.Warning(ex.Message); }
        }
        // The visited sites are taken whole or not at all: a list such as "a", 5 fails the string
        // check and gives an empty list, not one holding just "a".
        return new KData.User
        {
            logged = true,
            username = values.TryGetValue("username", out var name) && name is string text ? text : string.Empty,
            languageCode = AccountSettings.SelectedLanguage,
            visitedSiteIds = values.TryGetValue("visitedSiteIds", out var ids) && ids is IEnumerable<object?> list && list.All(i => i is string)
                ? list.Cast<string>().ToList() : new List<string>(),
            orvelCoins = coins,
        };
    }

    /// <summary>
    /// Checks the address locally, then posts the reset request and shows the outcome on the reset
    /// board. It is independent of the sign-in paths and leaves their buttons alone.
    /// </summary>
    public async Task ClickedResetPassword()
    {
        if (resetEmailInputField is null) return;
        if (resetEmailInputField.Value.Length == 0)
        {
            SetLoginError(SignUpChecks.EmptyKey, ErrorMessageType.Failed, ErrorBoardType.resetPassword);
            SetOutline(resetEmailInputField, MessageBoard.OutlineError);
            return;
        }
        string email = AccountFieldRules.NormalizeEmail(resetEmailInputField.Value);
        string body = PasswordResetRequest.Body(email, AccountSettings.SelectedLanguage);
        var address = KApp.ResolveAddress(AccountSettings.PasswordResetUrl);
        // Nothing is sent unless the normalised e-mail is valid and the configured service address
        // resolves; both cases show the same text.
        if (!AccountFieldRules.IsValidEmail(email) || address is null)
        {
            SetLoginError(SignUpChecks.EmailKey, ErrorMessageType.Failed, ErrorBoardType.resetPassword);
            return;
        }
        // Off until the answer arrives, so repeated taps do not send several requests.
        if (resetPasswordButton is not null) resetPasswordButton.Interactable = false;
        var request = PasswordResetRequest.SendAsync(KAppServices.Current.Http, address, body);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_forgetpassword_display_popup_warning_emailsent);
        bool sent = await request;
        // The typed address is cleared only on success; after a failure it stays in the field for
        // another try.
        if (sent)
        {
            Clear(resetEmailInputField);
            SetLoginError(ResetSentKey, ErrorMessageType.Success, ErrorBoardType.resetPassword);
        }
        else SetLoginError(SignUpChecks.EmailKey, ErrorMessageType.Failed, ErrorBoardType.resetPassword);
        SetOutline(resetEmailInputField, MessageBoard.OutlineNormal);
        if (resetPasswordButton is not null) resetPasswordButton.Interactable = true;
    }
}
