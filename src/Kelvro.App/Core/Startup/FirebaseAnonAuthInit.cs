using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;

namespace Kelvro.App.Core.Startup;

/// <summary>A start-up service kept off the list: signs in anonymously and succeeds when the sign-in completes.</summary>
public sealed class FirebaseAnonAuthInit : InitService
{
    public FirebaseAnonAuthInit()
    {
    }

    public FirebaseAnonAuthInit(KApp kApp) : base(kApp)
    {
    }

    protected internal override async Task<bool> RunInit()
    {
        try
        {
            var account = await KAppServices.Current.Auth.SignInAnonymouslyAsync();
            Log.Info("Signed in anonymously as " + account.Uid);
            return true;
        }
        catch (Exception ex) when (ex is AuthException or OperationCanceledException)
        {
            Log.Warning("Anonymous sign-in failed: " + ex.Message);
            return false;
        }
    }
}
