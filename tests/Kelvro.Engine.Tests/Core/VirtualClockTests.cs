using Kelvro.Engine.Timing;

namespace Kelvro.Engine.Tests.Core;

public class VirtualClockTests
{
    [Fact]
    public void Two_clocks_whose_dates_follow_real_time_agree_however_far_their_frames_ran()
    {
        var start = new DateTime(2026, 12, 27, 8, 0, 0, DateTimeKind.Utc);
        var a = new VirtualClock(start) { DateFollowsRealTime = true };
        var b = new VirtualClock(start) { DateFollowsRealTime = true };
        a.Advance(3600);
        b.Advance(5);
        Assert.True(Math.Abs((a.UtcNow - b.UtcNow).TotalSeconds) < 1, $"{a.UtcNow:O} against {b.UtcNow:O}");
        Assert.Equal(3600, a.RealSeconds);

        a.SetUtcNow(start.AddDays(1));
        Assert.True(Math.Abs((a.UtcNow - start.AddDays(1)).TotalSeconds) < 1);

        // Back to virtual dates: the date goes on from where it was, with the frames.
        b.DateFollowsRealTime = false;
        var before = b.UtcNow;
        b.Advance(60);
        Assert.Equal(before.AddSeconds(60), b.UtcNow);
    }
}
