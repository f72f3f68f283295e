using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.CloudApp;

/// <summary>
/// Stands in for the social network's SDK: initialisation with its completion and hide callbacks, app activation,
/// and login, which opens the local identity provider's Facebook chooser and answers a signed access token.
/// Callbacks and answers come on the main thread.
/// </summary>
public sealed class SocialSdk
{
    private readonly LocalIdentityProvider _identityProvider;
    private readonly IMainThread _mainThread;
    private readonly Logger _logger;
    private Action<bool>? _onHideUnity;

    /// <summary>The social app's id when the settings name none; the account service takes it as the audience of its tokens.</summary>
    public const string DefaultAppId = "kelvro";

    /// <param name="appId">The social app's id: the audience of its access tokens (the account service's FacebookAppId).</param>
    public SocialSdk(string appId, LocalIdentityProvider identityProvider, IMainThread mainThread, Logger logger)
    {
        AppId = appId;
        _identityProvider = identityProvider;
        _mainThread = mainThread;
        _logger = logger;
    }

    public string AppId { get; }

    public bool IsInitialized { get; private set; }

    public bool IsActivated { get; private set; }

    public SocialAccessToken? CurrentAccessToken { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    /// <summary>
    /// Initialises once; <paramref name="onInitComplete"/> runs on the next frame. <paramref name="onHideUnity"/> is
    /// told false while the SDK's own page covers the app (a login) and true when the app shows again.
    /// </summary>
    public void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        _onHideUnity = onHideUnity;
        _mainThread.Post(() =>
        {
            IsInitialized = true;
            _logger.Info($"Social SDK initialised for app {AppId}");
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            _logger.Warning("Social SDK: ActivateApp before Init");
            return;
        }
        IsActivated = true;
    }

    /// <summary>Logs in asking for <paramref name="permissions"/>; a cancelled chooser answers a result that is not logged in.</summary>
    public async Task<SocialLoginResult> LogInWithReadPermissionsAsync(IEnumerable<string> permissions)
    {
        var granted = permissions.ToArray();
        if (!IsInitialized) return new SocialLoginResult(false, false, null);
        _onHideUnity?.Invoke(false);
        try
        {
            var result = await _identityProvider.SignInAsync(IdentityProviderKind.Facebook, AppId);
            CurrentAccessToken = new SocialAccessToken(result!.Identity.Subject, granted, result.AccessToken);
            return new SocialLoginResult(true, false, CurrentAccessToken);
        }
        catch (TaskCanceledException)
        {
            return new SocialLoginResult(false, true, null);
        }
        catch (AuthException ex)
        {
            _logger.Warning($"Social SDK: login refused: {ex.ErrorCode}");
            return new SocialLoginResult(false, false, null);
        }
        finally
        {
            _onHideUnity?.Invoke(true);
        }
    }

    public void LogOut() => CurrentAccessToken = null;
}
