using Kelvro.App.Core;
using Kelvro.App.Core.Startup;
using Kelvro.Engine.Core;

namespace Kelvro.App.Account;

/// <summary>The remote and local settings the account screens read, with their defaults.</summary>
public static class AccountSettings
{
    public static string FirebaseWebClientId => Remote("FirebaseWebClientId");

    public static bool EmailVerificationRequired => KAppServices.Current.RemoteConfig?.GetBool("EmailVerificationRequired") ?? false;

    public static string PasswordResetUrl => Remote("PasswordResetUrl");

    /// <summary>The placeholder avatar model given to new users.</summary>
    public static string DecoyModelUrl => Remote("DecoyModelUrl");

    /// <summary>The player setting "selectedlanguage" (default "en-US").</summary>
    public static string SelectedLanguage => World.Current.PlayerSettings.GetString(UserInit.SelectedLanguageKey, UserInit.DefaultLanguage);

    private static string Remote(string key) => KAppServices.Current.RemoteConfig?.GetString(key) ?? string.Empty;
}
