using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

public sealed class AttendanceControllerTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void The_check_in_opens_with_the_plan_in_order_unless_a_day_was_taken_today(int takenDaysAgo, bool opens)
    {
        using var harness = new AppHarness();
        harness.Host.Clock.SetUtcNow(new DateTime(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc));
        var user = SignedInUser.Create(harness);
        harness.Db.Set(AttendanceController.PlanPath + "/d2", ("UIOrder", 2L), ("status", true));
        harness.Db.Set(AttendanceController.PlanPath + "/d1", ("UIOrder", 1L), ("status", true));
        harness.Db.Set(user.Path + "/AttendanceStatistic/d1", ("UIOrder", 1L),
            ("takenDate", Timestamp.FromDateTime(harness.Host.Clock.UtcNow.AddDays(takenDaysAgo))));
        var popup = new GameObject("DailyCheckIn");
        var controller = popup.AddComponent<AttendanceController>();
        var opened = new List<bool>();
        popup.AddComponent<KEventPopups>().AnimatorEnabled += opened.Add;

        harness.Run(controller.GetUserAttendanceStatistic());
        Assert.Equal(1, controller.takenDayCount);
        Assert.Equal(opens ? [true] : [], opened);
        Assert.Equal(opens ? ["d1", "d2"] : [], controller.monthStatistic.Select(d => d.id));
        Assert.Equal(!opens, harness.Log.Contains("Today Selected"));
    }
}
