/*
 * Checks how version texts are parsed and ranked, and how that ranking becomes an update decision.
 * The comparison cases pass both texts through TryParse before Compare sees them. Decide takes raw
 * texts instead and reports a malformed one through its message, which stays null otherwise.
 */
using Kelvro.App.Core;

namespace Kelvro.App.Tests.Core;

public class AppVersionTests
{
    [Theory]
    [InlineData("1.2", "1.2.0", -1)]      // a missing trailing number ranks below 0
    [InlineData("1.2.0", "1.2", 1)]
    [InlineData("1.2.0", "1.2.0", 0)]
    [InlineData("1.10", "1.9", 1)]        // numbers, not text
    [InlineData("0.1.0", "0.2.0", -1)]
    [InlineData("1.2.3.4", "1.2.3", 1)]
    public void Versions_compare_number_by_number(string a, string b, int sign)
    {
        Assert.True(AppVersion.TryParse(a, out var va));
        Assert.True(AppVersion.TryParse(b, out var vb));
        // Only the sign counts, so Compare may return any negative or positive number.
        Assert.Equal(sign, Math.Sign(AppVersion.Compare(va, vb)));
    }

    /// <summary>
    /// Two to four numeric parts are accepted; null and empty text give false rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.x")]
    [InlineData("1..2")]
    [InlineData("-1.2")]
    [InlineData("")]
    [InlineData(null)]
    public void Malformed_versions_are_refused(string? text) => Assert.False(AppVersion.TryParse(text, out _));

    /// <summary>
    /// The second row yields an optional update because 1.2 ranks below 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2", "1.2", UpdateDecision.UpToDate, false)]
    [InlineData("1.2", "1.2", "1.2.0", UpdateDecision.OptionalUpdate, false)]
    [InlineData("1.2", "1.3", "2.0", UpdateDecision.ForcedUpdate, false)]  // the forced one wins over a newer current
    [InlineData("1.2", "1.1", "1.2", UpdateDecision.UpToDate, false)]
    [InlineData("1.2", "abc", "2.0", UpdateDecision.UpToDate, true)]    // malformed: logged, no update
    [InlineData("1.2", "1.2", "2.0-beta", UpdateDecision.UpToDate, true)]
    public void The_version_check_decides_the_popup(string app, string minimum, string current, UpdateDecision expected, bool error)
    {
        Assert.Equal(expected, AppVersion.Decide(app, minimum, current, out var message));
        Assert.Equal(error, message is not null);
    }
}
