using Kelvro.App.Core;
using Kelvro.App.Core.Startup;
using Kelvro.Engine.Core;
using Kelvro.Platform.Localization;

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

    /// <summary>The user store of the running app root; none without one (a destroyed root counts as none).</summary>
    public static Core.Users.UserManager? Store => EngineObject.IsAlive(KApp.instance) ? KApp.instance!.userManager : null;

    /// <summary>The localization service: the world's strings (the composition root sets them to it).</summary>
    public static LocalizationService Locales => World.Current.Strings as LocalizationService ?? KAppServices.Current.Locales;

    private static string Remote(string key) => KAppServices.Current.RemoteConfig?.GetString(key) ?? string.Empty;
}
