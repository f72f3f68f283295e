/*
 * Builds the subject and plain-text body of the verification and password reset mails, choosing
 * the language in each call through IsTurkish; lines break with a bare \n, which MailOutbox.Write
 * turns into CRLF.
 */
namespace Kelvro.Platform.Auth;

/// <summary>The account mails in Turkish and English (English for any other language).</summary>
internal static class MailTexts
{
    public static (string Subject, string Body) Verification(string language, string name, string link) => IsTurkish(language)
        ? ("Kelvro: e-posta adresinizi doğrulayın",
           $"Merhaba {name},\n\nE-posta adresinizi doğrulamak için bu bağlantıyı açın:\n{link}\n\nBu isteği siz yapmadıysanız bu e-postayı dikkate almayın.\n\nKelvro")
        : ("Kelvro: verify your e-mail address",
           $"Hello {name},\n\nOpen this link to verify your e-mail address:\n{link}\n\nIf you did not ask for this, ignore this mail.\n\nKelvro");

    /// <summary>
    /// The one-hour validity is fixed wording in both languages, not computed from the link, so it
    /// has to be kept in step by hand.
    /// </summary>
    public static (string Subject, string Body) PasswordReset(string language, string name, string link, string code) => IsTurkish(language)
        ? ("Kelvro: şifrenizi yenileyin",
           $"Merhaba {name},\n\nYeni bir şifre belirlemek için bu bağlantıyı açın (bir saat geçerlidir):\n{link}\n\nKod: {code}\n\nBu isteği siz yapmadıysanız şifreniz değişmez.\n\nKelvro")
        : ("Kelvro: reset your password",
           $"Hello {name},\n\nOpen this link to choose a new password (valid for one hour):\n{link}\n\nCode: {code}\n\nIf you did not ask for this, your password stays as it is.\n\nKelvro");

    /// <summary>
    /// Matches the prefix in either case: "tr", "TR" and "tr-TR" pick Turkish, while null, empty or
    /// "en" give English.
    /// </summary>
    private static bool IsTurkish(string? language) => language?.StartsWith("tr", StringComparison.OrdinalIgnoreCase) == true;
}
