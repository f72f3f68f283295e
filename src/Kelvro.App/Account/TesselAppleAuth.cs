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
        if (_instance == this) _instance = null;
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
