/*
 * Checks the pure calculations behind a participant's day: how many finds are allowed, where the
 * day begins and ends, and what name an archived day gets. The inputs are plain values, so
 * expected results can be worked out by hand; the harness is there only where the log may be
 * involved.
 */
using Kelvro.App.Core.Records;
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;

namespace Kelvro.App.Tests.Events;

public sealed class AllowanceTests
{
    /// <summary>
    /// A null level or referral count leaves the whole sub-record null, which differs from 0: zero
    /// referrals still gives a list, only an empty one.
    /// </summary>
    private static UserInformation User(int? level, int? referrals) => new()
    {
        userLevel = level is { } l ? new UserLevel { userLevel = l } : null,
        referral = referrals is { } r ? new UserReferral { referredUserIds = Enumerable.Range(0, r).Select(i => "u" + i).ToList() } : null,
    };

    /// <summary>
    /// The base is 10. Level 2 reads the table's second entry, 10 per cent, giving 11; twelve
    /// referrals count as five, giving 15. A missing level, level 0 or a level past the table's end
    /// adds no percentage.
    /// </summary>
    [Theory]
    [InlineData(3, 7, new[] { 0, 10, 25 }, 18)]
    [InlineData(0, 12, new[] { 0, 10, 25 }, 15)]
    [InlineData(null, 2, new[] { 50 }, 12)]
    [InlineData(2, 0, new[] { 0, 10, 25 }, 11)]
    [InlineData(1, null, new[] { 50 }, 15)]
    [InlineData(4, 0, new[] { 0, 10, 25 }, 10)]
    [InlineData(2, 0, new int[0], 10)]
    public void The_allowance_adds_at_most_five_referrals_and_the_level_s_percentage(int? level, int? referrals, int[] table, int expected)
    {
        using var harness = new AppHarness();
        Assert.Equal(expected, KEventAllowance.Compute(10, User(level, referrals), table));
    }

    /// <summary>
    /// Level 4 against three entries and a null referral trigger one message each, from a single
    /// call.
    /// </summary>
    [Fact]
    public void A_level_beyond_the_table_and_a_missing_referral_list_are_logged()
    {
        using var harness = new AppHarness();
        KEventAllowance.Compute(10, User(4, null), [0, 10, 25]);
        Assert.True(harness.Log.Contains("Referral Error"));
        Assert.True(harness.Log.Contains("No allowance percentage for level 4"));
    }

    /// <summary>
    /// The name uses the date in UTC, followed by the end in Unix milliseconds. At -5 hours the
    /// local end of 5 March is 04:59:59.999 on 6 March in UTC, so the name says 6_3_2024.
    /// </summary>
    [Theory]
    [InlineData(3, "2024-03-05T23:59:59.999+03:00", "Daily_5_3_2024_1709672399999")]
    [InlineData(-5, "2024-03-06T04:59:59.999+00:00", "Daily_6_3_2024_1709701199999")]
    [InlineData(0, "2024-03-05T23:59:59.999+00:00", "Daily_5_3_2024_1709683199999")]
    public void The_archive_name_follows_the_date_the_end_carries(int offsetHours, string endAsRead, string expected)
    {
        var localEnd = new DateTimeOffset(2024, 3, 5, 23, 59, 59, 999, TimeSpan.FromHours(offsetHours));
        var readBack = localEnd.ToUniversalTime();
        Assert.Equal(DateTimeOffset.Parse(endAsRead, System.Globalization.CultureInfo.InvariantCulture), readBack);
        Assert.Equal(expected, KEventAllowance.ArchiveName(new DateTimeOffset(readBack.UtcDateTime, TimeSpan.Zero)));
    }

    /// <summary>
    /// Both bounds are exclusive: midnight itself is out and one millisecond later is in, while
    /// 23:59:59.998 is in and 23:59:59.999 is out.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0, 0, false)]
    [InlineData(-5, 0, 0, 1, true)]
    [InlineData(-5, 23, 59, 59_998, true)]
    [InlineData(-5, 23, 59, 59_999, false)]
    [InlineData(3, 0, 0, 1, true)]
    public void The_day_runs_between_local_midnights_with_both_ends_left_out(int offsetHours, int hour, int minute, int milliseconds, bool counts)
    {
        var offset = TimeSpan.FromHours(offsetHours);
        var (start, end) = KEventAllowance.DayWindow(new DateTimeOffset(2024, 3, 5, 13, 0, 0, offset));
        Assert.Equal(new DateTimeOffset(2024, 3, 5, 0, 0, 0, offset), start);
        Assert.Equal(new DateTimeOffset(2024, 3, 5, 23, 59, 59, 999, offset), end);
        var found = new DateTimeOffset(2024, 3, 5, hour, minute, 0, offset).AddMilliseconds(milliseconds);
        // The find is passed in UTC while the bounds carry the local offset, so the comparison
        // must go by instant and not by calendar fields.
        Assert.Equal(counts, KEventAllowance.InDay(found.ToUniversalTime(), start, end));
    }
}
