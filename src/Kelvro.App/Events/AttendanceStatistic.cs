namespace Kelvro.App.Events;

/// <summary>One day of the attendance plan, or one taken day of the user (a copy of the plan day with takenDate).</summary>
public sealed class AttendanceStatistic
{
    public int UIOrder { get; set; }
    public AttendanceSystem? reward { get; set; }

    /// <summary>When the user made the check-in; only on the user's copy.</summary>
    public DateTimeOffset takenDate { get; set; }

    /// <summary>The plan day's document id, filled by the reader.</summary>
    public string? id { get; set; }

    public bool status { get; set; }
}
