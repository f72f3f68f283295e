using Kelvro.Engine.Logging;

namespace Kelvro.App.Account;

public sealed partial class LoginPanel
{
    /// <summary>The Google sign-in's configuration, made once when the component starts; the web client id is applied per sign-in.</summary>
    public GoogleSignInConfiguration configuration = new();

    private bool _googleSignedIn;

    protected override void Start() => configuration = new GoogleSignInConfiguration
    {
        RequestEmail = true,
        RequestIdToken = true,
        RequestAuthCode = true,
    };

    /// <summary>Forgets the Google session of this run; the provider keeps no state beyond it.</summary>
    private void GoogleSignOut()
    {
        if (!_googleSignedIn) return;
        _googleSignedIn = false;
        Log.Info("Google sign-in signed out");
    }
}
