using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>
/// The daily check-in popup's component, a singleton of the main interface scene (the first that wakes). The home screens
/// call <see cref="GetUserAttendanceStatistic"/> for a signed-in user with a complete profile; when no day was taken today it
/// reads the plan and opens the popup (<see cref="KEventPopups"/> on the same object). The day tiles and the confirmation
/// are the calendar's own. A failed read shows nothing.
/// </summary>
public sealed class AttendanceController : Behaviour
{
    public const string PlanPath = "AppSettings/AttendanceSystem/AttendanceStatistic";

    [ThreadStatic] private static AttendanceController? _instance;

    public static AttendanceController? instance => IsAlive(_instance) ? _instance : null;

    public DocumentDatabase? db;

    /// <summary>The plan as last read, in UIOrder.</summary>
    public List<AttendanceStatistic> monthStatistic = new();

    /// <summary>The user's taken days as last read.</summary>
    public List<AttendanceStatistic> userStatistic = new();

    public int takenDayCount;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The daily entry point; the caller does not wait. A day counts as today when its day of the month (UTC) is today's.</summary>
    public async Task GetUserAttendanceStatistic()
    {
        userStatistic = new List<AttendanceStatistic>();
        var uid = KAppServices.Current.Auth.CurrentUser?.Uid;
        if (uid is null) return;
        db = TesselFirebaseRoute.GetFirebaseFirestore();
        QuerySnapshot taken;
        try
        {
            taken = await db.Collection("Users/" + uid + "/AttendanceStatistic").GetSnapshotAsync();
            takenDayCount = taken.Count;
            foreach (var document in taken.Documents) userStatistic.Add(document.ConvertTo<AttendanceStatistic>()!);
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("Attendance could not be read: " + ex.Message);
            return;
        }
        int today = Time.UtcNow.Day;
        if (userStatistic.Any(d => d.takenDate.UtcDateTime.Day == today))
        {
            Log.Info("Today Selected");
            return;
        }
        if (!await GetAttendanceStatistic() || Destroyed) return;
        GameObject.GetComponent<KEventPopups>()?.ClickedOpen();
    }

    /// <summary>Reads the plan into <see cref="monthStatistic"/>, ordered stably by UIOrder; false when the read failed.</summary>
    public async Task<bool> GetAttendanceStatistic()
    {
        monthStatistic = new List<AttendanceStatistic>();
        try
        {
            var plan = await TesselFirebaseRoute.GetFirebaseFirestore().Collection(PlanPath).GetSnapshotAsync();
            var days = new List<AttendanceStatistic>();
            foreach (var document in plan.Documents)
            {
                var day = document.ConvertTo<AttendanceStatistic>()!;
                Log.Info("Attendance Day ID : " + document.Id);
                day.id = document.Id;
                days.Add(day);
            }
            monthStatistic = days.OrderBy(d => d.UIOrder).ToList();
            return true;
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("The attendance plan could not be read: " + ex.Message);
            return false;
        }
    }
}
