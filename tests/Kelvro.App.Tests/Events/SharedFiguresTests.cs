using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Events;

/// <summary>The event's figures read from one place: a find the collecting scene hears reaches the status sheet and the event page alike.</summary>
public sealed class SharedFiguresTests
{
    [Fact]
    public void The_scenes_event_listener_updates_the_status_sheet_and_the_event_page_alike()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        holder.currentKEvent!.remaining = new CoinCount { zebCount = 32 };
        var page = KEventHomePanelView.Build(new GameObject("Panels").Transform);
        page.UpdateDataEveryMinute();
        Assert.Equal("32", page.eventRemainingZeb[0].Value);

        var sheet = new GameObject("Sheet");
        var status = sheet.AddComponent<EventStatusContent>();
        status.remaining = new GameObject("Remaining", sheet.Transform).AddComponent<Text>();
        sheet.SetActive(false);
        sheet.SetActive(true);
        Assert.Equal("32", status.remaining.Value);

        // A find: the collecting scene's listener hears the event's new count while the sheet is open.
        var scene = new GameObject("Collectibles").AddComponent<KEventCollectibleController>();
        var after = harness.Run(harness.Db.Database.Document(EventFixture.EventPath).GetSnapshotAsync()).ConvertTo<KEvent>()!;
        after.documentId = "e1";
        after.remaining = new CoinCount { zebCount = 31 };
        scene.UpdateEventVariables(after);

        Assert.Equal("31", status.remaining.Value);
        Assert.Same(after, KEventController.instance!.currentKEvent);
        page.UpdateDataEveryMinute();
        Assert.Equal("31", page.eventRemainingZeb[0].Value);
    }

    [Fact]
    public void The_two_hours_figures_say_what_each_counts()
    {
        foreach (var locale in ScreenTexts.Locales)
        {
            var table = ScreenTexts.Table(locale);
            // The page counts the hours to the event's end, the scene those of the user's day.
            Assert.NotEqual(table["ui_main_event_remaining_hours"], table["ui_event_ar_remaining_hour"]);
            Assert.Contains(locale == "en-US" ? "event" : "Etkinli", table["ui_main_event_remaining_hours"]);
            Assert.Contains(locale == "en-US" ? "today" : "Bugün", table["ui_event_ar_remaining_hour"]);
        }
    }
}
