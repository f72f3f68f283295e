using System.Net.Mail;
using System.Text.RegularExpressions;

namespace Kelvro.App.Account;

/// <summary>
/// The field rules the sign-up screen and the mandatory-values gate share. Names and addresses are lower-cased by invariant
/// rules everywhere (a Turkish locale would turn "I" into a dotless "ı" and make the same name two), so every screen stores
/// and queries the same form.
/// </summary>
public static partial class AccountFieldRules
{
    public const int DefaultMinimumUsernameLength = 2;
    public const int DefaultMaximumUsernameLength = 32;
    public const int DefaultMinimumPasswordLength = 8;
    public const int DefaultMaximumPasswordLength = 32;

    /// <summary>A user name as it is stored and queried: lower-cased (invariant), then trimmed.</summary>
    public static string NormalizeUsername(string text) => text.ToLowerInvariant().Trim();

    /// <summary>An e-mail address as it is stored, queried and sent: trimmed and lower-cased (invariant).</summary>
    public static string NormalizeEmail(string text) => text.Trim().ToLowerInvariant();

    /// <summary>The trimmed text parses as a mail address (RFC 5322, a display name allowed) and is well-formed text.</summary>
    public static bool IsValidEmail(string text) =>
        MailAddress.TryCreate(text.Trim(), out _) && !Kelvro.Platform.Auth.EmailAddress.HasLoneSurrogate(text);

    /// <summary>
    /// The normalised name is <paramref name="minimum"/> to <paramref name="maximum"/> UTF-16 units long, holds only a to z,
    /// 0 to 9, the backslash and the underscore, and at least one letter.
    /// </summary>
    public static bool IsLooksLikeName(string text, int minimum = DefaultMinimumUsernameLength, int maximum = DefaultMaximumUsernameLength)
    {
        var name = NormalizeUsername(text);
        return name.Length >= minimum && name.Length <= maximum && UsernamePattern().IsMatch(name) && name.Any(c => c is >= 'a' and <= 'z');
    }

    /// <summary>
    /// The trimmed password is <paramref name="minimum"/> to <paramref name="maximum"/> units long, uses only printable ASCII
    /// without the blank, '"', '`', '{', '}' and '|' (plus "£" and "€"), and holds an upper-case letter, a lower-case letter
    /// and a digit.
    /// </summary>
    public static bool IsPasswordRequirementsOk(string text, int minimum = DefaultMinimumPasswordLength, int maximum = DefaultMaximumPasswordLength)
    {
        var password = text.Trim();
        return password.Length >= minimum && password.Length <= maximum && PasswordPattern().IsMatch(password)
            && password.Any(char.IsAsciiLetterUpper) && password.Any(char.IsAsciiLetterLower) && password.Any(char.IsAsciiDigit)
            && !password.Any(char.IsWhiteSpace);
    }

    [GeneratedRegex(@"^[a-z0-9\\_]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex UsernamePattern();

    // "+-_" is the range from the plus sign to the underscore.
    [GeneratedRegex(@"^[a-zA-Z0-9\!@£$%^&*?~/'()#€,.+-_]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex PasswordPattern();
}
