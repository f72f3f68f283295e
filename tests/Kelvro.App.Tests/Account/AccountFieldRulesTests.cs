/*
 * Pins down which user names, passwords and e-mail texts AccountFieldRules accepts, and how it
 * normalizes names and addresses. The tests call its static methods directly and share no state;
 * the one that changes the current culture puts it back.
 */
using Kelvro.App.Account;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class AccountFieldRulesTests
{
    /// <summary>
    /// The length limit is met exactly at 32 and broken at 33. A line feed at the end passes while
    /// one in the middle fails, so outer white space must not count against a name.
    /// </summary>
    [Theory]
    [InlineData("ada", true)]
    [InlineData("Ada_Lovelace", true)]          // capitals are lower-cased first
    [InlineData("  ada  ", true)]               // trimmed
    [InlineData("a\\b", true)]                  // the backslash is allowed
    [InlineData("a", false)]                    // one character
    [InlineData("abcdefghijklmnopqrstuvwxyz1234567", false)] // 33 characters
    [InlineData("abcdefghijklmnopqrstuvwxyz123456", true)]   // 32
    [InlineData("12345", false)]                // no letter
    [InlineData("ada lovelace", false)]         // a blank inside
    [InlineData("ayşe", false)]                 // outside a to z
    [InlineData("İnci", false)]                 // invariant lower-casing keeps the dot: not a to z
    [InlineData("ada\n", true)]
    [InlineData("ad\na", false)]
    public void User_names(string text, bool ok) => Assert.Equal(ok, AccountFieldRules.IsLooksLikeName(text));

    [Fact]
    public void User_names_lower_case_by_invariant_rules_whatever_the_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Turkish casing turns "I" into a dotless "ı", so a culture-sensitive ToLower would
            // make "ırıs" of "IRIS" and fail here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("iris", AccountFieldRules.NormalizeUsername(" IRIS "));
            Assert.Equal("iris@mail.com", AccountFieldRules.NormalizeEmail(" IRIS@Mail.com "));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// The shortest accepted password has 8 characters and the longest 32. Symbols are not refused
    /// as a group: the row of punctuation passes with 31 characters, while a quote, backtick, brace
    /// or bar spoils an otherwise good password, as does the non-ASCII letter "ı".
    /// </summary>
    [Theory]
    [InlineData("Abcdefg1", true)]
    [InlineData("  Abcdefg1  ", true)]          // trimmed before checking
    [InlineData("Abcdef1", false)]              // 7 characters
    [InlineData("Abcdefgh", false)]             // no digit
    [InlineData("abcdefg1", false)]             // no upper-case letter
    [InlineData("ABCDEFG1", false)]             // no lower-case letter
    [InlineData("Abcd efg1", false)]            // a blank inside
    [InlineData("Abcdefg1\"", false)]
    [InlineData("Abcdefg1`", false)]
    [InlineData("Abcdefg1{", false)]
    [InlineData("Abcdefg1}", false)]
    [InlineData("Abcdefg1|", false)]
    [InlineData("Abcdefg1£€", true)]
    [InlineData("Abc!@#$%^&*()[]:;<=>?~/'.,+-_\\1", true)]
    [InlineData("Abcdefg1ı", false)]
    [InlineData("Abcdefghijklmnopqrstuvwxyz123456", true)]  // 32
    [InlineData("Abcdefghijklmnopqrstuvwxyz1234567", false)] // 33
    public void Passwords(string text, bool ok) => Assert.Equal(ok, AccountFieldRules.IsPasswordRequirementsOk(text));

    /// <summary>
    /// The display-name form passes too, so a true result does not mean that the text is a bare
    /// address.
    /// </summary>
    [Theory]
    [InlineData("ada@example.com", true)]
    [InlineData("  ada@example.com ", true)]
    [InlineData("Ada Lovelace <ada@example.com>", true)]
    [InlineData("ada.example.com", false)]
    [InlineData("ada@", false)]
    [InlineData("", false)]
    public void Emails(string text, bool ok) => Assert.Equal(ok, AccountFieldRules.IsValidEmail(text));
}
