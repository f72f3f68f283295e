using System.Globalization;

namespace Kelvro.Platform.Device;

/// <summary>The desktop's language as a culture name ("tr-TR"), read as POSIX programs read it: LC_ALL, then LC_MESSAGES, then LANG.</summary>
public static class SystemLocale
{
    /// <summary>
    /// The first of LC_ALL, LC_MESSAGES and LANG that is set, as a culture name ("tr_TR.UTF-8" gives "tr-TR"); "C", "POSIX" or
    /// none of them: the process's UI culture (empty when that is the invariant one).
    /// </summary>
    public static string FromEnvironment(Func<string, string?>? variable = null)
    {
        variable ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string value = variable(name)?.Trim() ?? string.Empty;
            if (value.Length == 0) continue;
            // language[_territory][.codeset][@modifier]
            int end = value.IndexOfAny(['.', '@']);
            string locale = (end >= 0 ? value[..end] : value).Replace('_', '-');
            if (locale is "C" or "POSIX" || locale.Length == 0) break;
            return locale;
        }
        return CultureInfo.CurrentUICulture.Name;
    }
}
