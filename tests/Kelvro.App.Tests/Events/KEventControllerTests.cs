/*
 * Checks how KEventController picks the current event from database documents or a ready-made
 * list. Most of the tests seed events relative to the host's clock, create a controller and wait
 * for its read before looking at the result. The rest call the static choosing and listing methods
 * directly, for the exact window ends and for documents with little or nothing in them.
 */
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

public sealed class KEventControllerTests
{
    /// <summary>
    /// Days count from the host's clock and may be negative: -2 and 2 describe an event that began
    /// two days ago and ends in two.
    /// </summary>
    private static void SeedEvent(AppHarness harness, string id, double startDays, double endDays, bool status = true)
    {
        var now = harness.Host.Clock.UtcNow;
        harness.Db.Set("Events/" + id, ("status", status), ("startDate", Timestamp.FromDateTime(now.AddDays(startDays))),
            ("endDate", Timestamp.FromDateTime(now.AddDays(endDays))));
    }

    private static KEventController Holder(AppHarness harness)
    {
        var holder = new GameObject("KEventController").AddComponent<KEventController>();
        // The read task may still be null just after the component is added, so the wait asks for
        // a task that exists and has completed.
        harness.Host.RunUntil(() => holder.eventsRead is { IsCompleted: true }, AppHarness.Patience);
        return holder;
    }

    [Fact]
    public void The_running_event_with_the_earliest_start_is_current_and_unlisted_events_never_are()
    {
        using var harness = new AppHarness();
        SeedEvent(harness, "b-later", -1, 2);
        SeedEvent(harness, "a-earlier", -2, 2);
        // The hidden event has the earliest start of the three, so it would be chosen if its
        // status were ignored.
        SeedEvent(harness, "hidden", -3, 3, status: false);
        var holder = Holder(harness);
        Assert.Equal("a-earlier", holder.currentKEvent?.documentId);
        Assert.Equal(["a-earlier", "b-later"], holder.activeEvents.Select(e => e.documentId));
    }

    /// <summary>
    /// "Ended" finished a day ago and can't be chosen, so the answer rests on whether an event for
    /// tomorrow exists.
    /// </summary>
    [Theory]
    [InlineData(true, "tomorrow")]
    [InlineData(false, null)]
    public void Without_a_running_event_the_next_one_is_current_and_with_only_ended_ones_none(bool withTomorrow, string? current)
    {
        using var harness = new AppHarness();
        SeedEvent(harness, "ended", -5, -1);
        if (withTomorrow) SeedEvent(harness, "tomorrow", 1, 3);
        Assert.Equal(current, Holder(harness).currentKEvent?.documentId);
    }

    [Fact]
    public void Both_ends_of_the_listing_window_count_as_running()
    {
        var now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        var starting = new KEvent { documentId = "s", startDate = now, endDate = now.AddDays(1) };
        var ending = new KEvent { documentId = "e", startDate = now.AddDays(-1), endDate = now };
        // Here now equals the start, and in the next check the end; a strict comparison at either
        // end would lose that event.
        Assert.Same(starting, KEventController.ChooseCurrent([starting], now));
        Assert.Same(ending, KEventController.ChooseCurrent([ending], now));
    }

    [Fact]
    public void An_empty_event_document_and_an_empty_visuals_list_are_read_with_a_warning_naming_them()
    {
        using var harness = new AppHarness();
        harness.Db.Set("Events/empty", new Dictionary<string, object?>());
        harness.Db.Set("Events/bare", ("visuals", TestDoc.Map()), ("status", true));
        var answer = harness.Run(harness.Db.Database.Collection("Events").GetSnapshotAsync());
        var events = KEventController.ListedEvents(answer);
        // Both documents stay in the list, so neither a missing status nor an empty visuals map
        // drops an event; each leaves a warning with its path instead.
        Assert.Equal(2, events.Count);
        Assert.True(harness.Log.Contains("Events/empty: an empty document", Kelvro.Engine.Logging.LogLevel.Warning));
        Assert.True(harness.Log.Contains("Events/bare, field \"visuals\": empty", Kelvro.Engine.Logging.LogLevel.Warning));
    }
}
