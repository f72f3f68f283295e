/*
 * Checks that the language name comes from the first non-empty variable of LC_ALL, LC_MESSAGES and
 * LANG, with any encoding or modifier cut off, or else from the process culture.
 */
using Kelvro.Platform.Device;

namespace Kelvro.Platform.Tests.Device;

public sealed class SystemLocaleTests
{
    [Theory]
    [InlineData(null, null, "tr_TR.UTF-8", "tr-TR")]
    [InlineData(null, null, "en_US.UTF-8", "en-US")]
    [InlineData("de_DE@euro", null, "tr_TR.UTF-8", "de-DE")] // LC_ALL wins
    [InlineData(null, "tr_TR.UTF-8", "en_US.UTF-8", "tr-TR")] // then LC_MESSAGES
    [InlineData("", "", "tr_TR", "tr-TR")]
    public void The_first_set_of_lc_all_lc_messages_and_lang_names_the_language(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The dictionary throws for a name it lacks, so the lookup may ask for these three
        // variables only.
        Assert.Equal(expected, SystemLocale.FromEnvironment(name => env[name]));
    }

    [Theory]
    [InlineData("C")]
    [InlineData("POSIX")]
    [InlineData(null)]
    public void The_c_locale_or_none_leaves_the_process_culture(string? lang) =>
        Assert.Equal(System.Globalization.CultureInfo.CurrentUICulture.Name, SystemLocale.FromEnvironment(name => name == "LANG" ? lang : null));
}
