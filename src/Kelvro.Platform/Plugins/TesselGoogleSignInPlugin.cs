namespace Kelvro.Platform.Plugins;

/// <summary>
/// The maker's native Google sign-in class "TesselGoogleSignIn": its object comes from "getInstance" once the static
/// "mainActivity" holds the current activity. It is on the phone but the app signs in to Google through the published
/// plugin's path (the local identity provider's chooser), so it offers no method of its own: a call throws as the
/// bridge would for a method the class lacks.
/// </summary>
public sealed class TesselGoogleSignInPlugin : NativePlugin
{
    public const string Name = "TesselGoogleSignIn";

    public TesselGoogleSignInPlugin() : base(Name) { }

    protected override bool NeedsMainActivity => true;

    protected override object? Invoke(string method, object?[] args) => throw Unknown(method);
}
