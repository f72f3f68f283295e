/*
 * Pins down the date rules of KEventController to the millisecond. An event carries two windows:
 * startDate to endDate decides whether it is listed and counts its ends, while start to end
 * decides whether tokens can be collected and leaves its ends out. The theories move a clock value
 * around each end, and the later tests cover which event becomes current, first from plain lists
 * and then through a holder that reads the database.
 */
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;

namespace Kelvro.App.Tests.Events;

public sealed class EventWindowTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 15, 6, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset End = new(2026, 12, 20, 21, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Gives the listing pair and the collecting pair the same dates, so a differing answer at an
    /// end comes from the comparison and not from the data.
    /// </summary>
    private static KEvent Event(string id, DateTimeOffset startDate, DateTimeOffset endDate) =>
        new() { documentId = id, startDate = startDate, endDate = endDate, start = startDate, end = endDate, status = true };

    /// <summary>
    /// At offset 0 the time is exactly 06:00:00.000, which is listed but not yet collecting; one
    /// millisecond later both hold.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(-2, false, false)]
    public void Listing_window_includes_its_ends_and_collecting_window_excludes_them(int fromStartMs, bool listed, bool collecting)
    {
        using var harness = new AppHarness();
        var now = Start.AddMilliseconds(fromStartMs);
        var kEvent = Event("e", Start, End);
        Assert.Equal(listed, KEventController.IsBetweenTwoDates(now, kEvent.startDate, kEvent.endDate));
        Assert.Equal(collecting, KEventController.IsInCollectingWindow(kEvent, now));
    }

    /// <summary>
    /// At the end the order is mirrored: one millisecond before it both hold, at the end itself
    /// just the listing does, and after it neither.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(-1, true, true)]
    [InlineData(1, false, false)]
    public void The_windows_end_the_same_way(int fromEndMs, bool listed, bool collecting)
    {
        using var harness = new AppHarness();
        var now = End.AddMilliseconds(fromEndMs);
        var kEvent = Event("e", Start, End);
        Assert.Equal(listed, KEventController.IsBetweenTwoDates(now, kEvent.startDate, kEvent.endDate));
        Assert.Equal(collecting, KEventController.IsInCollectingWindow(kEvent, now));
    }

    [Fact]
    public void Times_compare_as_instants_whatever_their_offsets()
    {
        using var harness = new AppHarness();
        // The start becomes 09:00 at +03:00, still the instant 06:00 UTC. Comparing clock readings
        // would put 06:00 before 09:00 and wrongly report the event as not begun.
        var kEvent = Event("e", Start.ToOffset(TimeSpan.FromHours(3)), End.ToOffset(TimeSpan.FromHours(-5)));
        Assert.True(KEventController.IsBetweenTwoDates(Start, kEvent.startDate, kEvent.endDate));
        Assert.False(KEventController.IsInCollectingWindow(kEvent, End));
    }

    [Theory]
    [InlineData("running", "b")]
    [InlineData("upcoming", "c")]
    [InlineData("none", null)]
    [InlineData("tie", "a")]
    public void Current_event_is_the_first_running_else_the_next_to_come(string situation, string? expected)
    {
        using var harness = new AppHarness();
        var now = new DateTimeOffset(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);
        // In "running", a has ended and b began five days ago against two for c, so b wins. In
        // "upcoming", c starts in one day and d in three. In the tie both began together, and a
        // comes first in the list and ends sooner.
        List<KEvent> events = situation switch
        {
            "running" => [Event("a", now.AddDays(-30), now.AddDays(-1)), Event("b", now.AddDays(-5), now.AddDays(5)), Event("c", now.AddDays(-2), now.AddDays(9))],
            "upcoming" => [Event("a", now.AddDays(-30), now.AddDays(-1)), Event("c", now.AddDays(1), now.AddDays(9)), Event("d", now.AddDays(3), now.AddDays(9))],
            "none" => [Event("a", now.AddDays(-30), now.AddDays(-1))],
            _ => [Event("a", now.AddDays(-2), now.AddDays(1)), Event("b", now.AddDays(-2), now.AddDays(5))],
        };
        Assert.Equal(expected, KEventController.ChooseCurrent(events, now)?.documentId);
    }

    [Fact]
    public void The_holder_reads_only_listed_events_and_survives_scene_loads()
    {
        using var harness = new AppHarness();
        var now = new DateTimeOffset(harness.Host.Clock.UtcNow, TimeSpan.Zero);
        harness.Db.Set("Events/closed", EventFixture.EventFields(now.AddDays(-1), now.AddDays(1), status: false));
        harness.Db.Set("Events/later", EventFixture.EventFields(now.AddDays(2), now.AddDays(9)));
        // A start date that is text and not a timestamp must not keep the read from arriving at
        // "later".
        harness.Db.Set("Events/broken", ("status", true), ("startDate", "soon"));
        harness.Host.World.Scenes.Register("Other", _ => { });
        var holder = new Kelvro.Engine.Core.GameObject("Holder").AddComponent<KEventController>();
        // The step lets the new component start its read, whose task is then run to its end.
        harness.Host.Step();
        harness.Run(holder.eventsRead!);
        Assert.Equal("later", KEventController.instance!.currentKEvent?.documentId);
        harness.Host.World.Scenes.LoadScene("Other");
        harness.Host.Step();
        // The same instance and its current event must remain after the scene change, since later
        // scenes take the chosen event from it.
        Assert.Same(holder, KEventController.instance);
        Assert.Equal("later", KEventController.instance.currentKEvent?.documentId);
    }
}
