using Kelvro.App.Core;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;

namespace Kelvro.App.Account;

/// <summary>
/// The sign-in-with-Apple wrapper of the main interface scene (one per scene; a second copy destroys its object). Its
/// manager, the provider's page, is never created in this build, so no Apple sign-in starts; the Apple button stays hidden.
/// </summary>
public sealed class TesselAppleAuth : Behaviour
{
    public const string AppleUserIdKey = "AppleUserId";
    public const string AppleUserName = "AppleUserName";
    public const string AppleUserEmail = "AppleUserEmail";

    [ThreadStatic] private static TesselAppleAuth? _instance;

    /// <summary>The Apple provider's page; none in this build (enabling Apple sign-in makes it when the component starts).</summary>
    public LocalIdentityProvider? _appleAuthManager;

    private string _lastRawNonce = string.Empty;

    public static TesselAppleAuth? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_appleAuthManager is not null && _listening) _appleAuthManager.CredentialsRevoked -= OnCredentialsRevoked;
        if (_instance == this) _instance = null;
    }

    private bool _listening;

    /// <summary>
    /// Listens for the provider's revocation of the app's access and checks the stored Apple user's state; without a
    /// manager it logs an error and does nothing. Nothing calls it in this build.
    /// </summary>
    public void InitializeAppleAuth()
    {
        if (_appleAuthManager is null)
        {
            Log.Error("Apple sign-in is not available: no manager");
            return;
        }
        if (!_listening)
        {
            _appleAuthManager.CredentialsRevoked += OnCredentialsRevoked;
            _listening = true;
        }
        if (GetAppleIdKey() is { Length: > 0 } stored) CheckCredentialStatusForUserId(stored);
    }

    private void OnCredentialsRevoked(IdentityProviderKind provider, string subject)
    {
        if (provider != IdentityProviderKind.Apple) return;
        Log.Info("Received revoked callback " + subject);
        HandleRevokeAction();
    }

    /// <summary>A revoked or unknown Apple user is logged out; an authorized one is only logged.</summary>
    public void CheckCredentialStatusForUserId(string appleUserId)
    {
        if (_appleAuthManager is null)
        {
            Log.Warning("Apple credential state unknown: no manager");
            return;
        }
        var state = _appleAuthManager.GetCredentialState(IdentityProviderKind.Apple, appleUserId);
        switch (state)
        {
            case IdentityCredentialState.Authorized:
                Log.Info("Apple credential authorized for " + appleUserId);
                break;
            default:
                Log.Info(string.Format("Apple credential {0} for {1}", state, appleUserId));
                HandleRevokeAction();
                break;
        }
    }

    /// <summary>Signs the last Apple user in again without the chooser and stores their id; nothing calls it in this build.</summary>
    public async Task AttemptQuickLogin()
    {
        if (_appleAuthManager is null)
        {
            Log.Warning("Apple quick login is not available: no manager");
            return;
        }
        try
        {
            var result = await _appleAuthManager.QuickLoginAsync(IdentityProviderKind.Apple, KAppServices.Current.Auth.Settings.AppleServiceId,
                TesselXRExtension.GenerateSHA256NonceFromRawNonce(TesselXRExtension.GenerateRandomString(32)));
            if (result is null)
            {
                Log.Warning("Apple quick login: no credential");
                return;
            }
            World.Current.PlayerSettings.SetString(AppleUserIdKey, result.Identity.Subject);
        }
        catch (Exception ex) when (ex is OperationCanceledException or AuthException)
        {
            Log.Warning("Apple quick login failed: " + ex.GetType().Name);
        }
    }

    /// <summary>Forgets the Apple user and logs the account out (through the profile when it is registered).</summary>
    public void HandleRevokeAction()
    {
        World.Current.PlayerSettings.DeleteKey(AppleUserIdKey);
        if (UI.UIPanel.GetPanel(UI.PANELS.Profile) is Profile.ProfilePanel profile) profile.ClickedLogout();
        else KAppServices.Current.Auth.SignOut();
    }

    /// <summary>Logs in with full name and e-mail and a fresh nonce; the credential, or none on an error or without a manager.</summary>
    public async Task<AppleIdCredential?> SignInWithApple()
    {
        string raw = TesselXRExtension.GenerateRandomString(32);
        string nonce = TesselXRExtension.GenerateSHA256NonceFromRawNonce(raw);
        _lastRawNonce = raw;
        if (_appleAuthManager is null)
        {
            Log.Error("Apple sign-in is not available: no manager");
            return null;
        }
        try
        {
            var result = await _appleAuthManager.SignInAsync(IdentityProviderKind.Apple, KAppServices.Current.Auth.Settings.AppleServiceId, nonce);
            if (result is null) return null;
            var credential = new AppleIdCredential(result.Identity.Subject, result.IdToken, result.AuthorizationCode, result.Identity.Email, result.Identity.DisplayName);
            World.Current.PlayerSettings.SetString(AppleUserIdKey, credential.User);
            SetupAppleData(credential.User, credential);
            return credential;
        }
        catch (Exception ex) when (ex is OperationCanceledException or AuthException)
        {
            Log.Warning("Apple sign-in failed: " + ex.GetType().Name);
            return null;
        }
    }

    /// <summary>Stores the e-mail and the full name when the credential carries them (only the first authorization does).</summary>
    public void SetupAppleData(string appleUserId, object? receivedCredential)
    {
        if (receivedCredential is not AppleIdCredential credential)
        {
            Log.Error("Apple sign-in answered an unknown credential for " + appleUserId);
            return;
        }
        var settings = World.Current.PlayerSettings;
        if (!string.IsNullOrEmpty(credential.Email)) settings.SetString(AppleUserEmail, credential.Email);
        if (!string.IsNullOrEmpty(credential.FullName)) settings.SetString(AppleUserName, credential.FullName);
    }

    public string GetUserEmail() => World.Current.PlayerSettings.GetString(AppleUserEmail, string.Empty);

    public string GetUsername() => World.Current.PlayerSettings.GetString(AppleUserName, string.Empty);

    public string GetAppleIdKey() => World.Current.PlayerSettings.GetString(AppleUserIdKey, string.Empty);

    public string GetLastRawNonce() => _lastRawNonce;
}
