using System.Globalization;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>
/// The daily token allowance of a participant and the participant's day: the base of the event plus at most five
/// referrals, raised by the level's percentage; the day runs from 00:00:00.000 to 23:59:59.999 on the device's clock.
/// </summary>
public static class KEventAllowance
{
    public const string LevelTablePath = "AppSettings/ZEBPointCollectionForLevel";

    /// <summary>Referrals beyond this many add nothing.</summary>
    public const int MaxReferrals = 5;

    /// <summary>
    /// base + min(referrals, 5), then + that × the level's percentage / 100 in whole numbers. A level without a table
    /// entry (beyond the table's end, or no table) adds nothing and is logged.
    /// </summary>
    public static int Compute(int baseDaily, UserInformation? user, IReadOnlyList<int>? table)
    {
        int level = user?.userLevel?.userLevel ?? 0;
        var referred = user?.referral?.referredUserIds;
        if (referred is null)
            Log.Warning(string.Format("Referral Error {0}", user is null ? "no user record" : user.referral is null ? "no referral map" : "no referral list"));
        int referrals = referred?.Count ?? 0;
        int allowance = baseDaily + Math.Min(referrals, MaxReferrals);
        if (level <= 0) return allowance;
        if (table is null || level > table.Count)
        {
            Log.Warning(string.Format("No allowance percentage for level {0}; the table holds {1} levels.", level, table?.Count ?? 0));
            return allowance;
        }
        return unchecked(allowance + allowance * table[level - 1] / 100);
    }

    /// <summary>
    /// The level table, read anew. A missing document or one that does not convert gives an empty table; a failed read
    /// ends with its exception.
    /// </summary>
    public static async Task<int[]> ReadLevelTable(DocumentDatabase db)
    {
        var snapshot = await db.Document(LevelTablePath).GetSnapshotAsync();
        if (!snapshot.Exists) return [];
        try { return snapshot.ConvertTo<ZEBPointCollectionForLevel>()?.Level ?? []; }
        catch (DatabaseException ex)
        {
            Log.Error(string.Format("ZEBPointCollectionForLevel did not received from server. {0}", ex.Message));
            return [];
        }
    }

    /// <summary>Today 00:00:00.000 and 23:59:59.999 at the offset of <paramref name="localNow"/>.</summary>
    public static (DateTimeOffset Start, DateTimeOffset End) DayWindow(DateTimeOffset localNow)
    {
        var start = new DateTimeOffset(localNow.Year, localNow.Month, localNow.Day, 0, 0, 0, localNow.Offset);
        return (start, start.AddDays(1).AddMilliseconds(-1));
    }

    /// <summary>A find belongs to the day when it lies strictly between the day's ends.</summary>
    public static bool InDay(DateTimeOffset found, DateTimeOffset start, DateTimeOffset end) => found > start && found < end;

    /// <summary>"Daily_{day}_{month}_{year}_{end in Unix milliseconds}", the date as <paramref name="end"/> carries it.</summary>
    public static string ArchiveName(DateTimeOffset end) =>
        string.Format(CultureInfo.InvariantCulture, "Daily_{0}_{1}_{2}_{3}", end.Day, end.Month, end.Year, end.ToUnixTimeMilliseconds());
}
