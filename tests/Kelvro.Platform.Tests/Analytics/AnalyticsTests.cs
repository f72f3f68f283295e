/*
 * Checks two receivers of analytics calls: AnalyticsLog, which writes JSON lines into a folder,
 * and AnalyticsRecorder, which keeps its records in memory. The first test fills a log in a
 * temporary folder, disposes it, opens a second log on the same folder and parses the resulting
 * file, so order, escaping and appending after a reopen are proved together. The second test needs
 * neither disk nor clock.
 */
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Analytics;

namespace Kelvro.Platform.Tests.Analytics;

public sealed class AnalyticsTests
{
    [Fact]
    public void Events_and_user_properties_are_appended_as_json_lines_in_call_order()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvro-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The clock is not advanced, so the exact time string asserted below can be known
            // beforehand.
            var clock = new VirtualClock(new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc));
            using (var log = new AnalyticsLog(folder, clock, new Logger(() => clock.UtcNow)))
            {
                log.SetUserId("u1");
                log.LogEvent("app_register_button_register");
                log.SetUserProperty("language", "tr-TR");
                // The quotes and the line break in this value must be escaped: a raw line break
                // would split the record in two, and ReadAllLines would hand JsonDocument.Parse
                // broken pieces.
                log.LogEvent("app_campaign_zeb_arscene_collect_zebpoint", new Dictionary<string, string> { ["token"] = "t1", ["quote"] = "\"x\"\n" });
                log.Flush();
            }
            using var again = new AnalyticsLog(folder, new VirtualClock(), Logger.Default);
            again.LogEvent("after_restart");
            again.Flush();

            var lines = File.ReadAllLines(again.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(["user_id", "event", "user_property", "event", "event"], lines.Select(l => l.GetProperty("type").GetString()));
            Assert.Equal("2026-12-26T09:00:00.000Z", lines[1].GetProperty("time").GetString());
            Assert.Equal("u1", lines[1].GetProperty("userId").GetString());
            Assert.Equal("tr-TR", lines[2].GetProperty("value").GetString());
            Assert.Equal("\"x\"\n", lines[3].GetProperty("parameters").GetProperty("quote").GetString());
            Assert.Equal("after_restart", lines[4].GetProperty("name").GetString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_recorder_keeps_events_and_the_latest_user_properties()
    {
        var recorder = new AnalyticsRecorder();
        recorder.LogEvent("a");
        recorder.SetUserProperty("level", "1");
        recorder.SetUserProperty("level", "2");
        recorder.LogEvent("b", new Dictionary<string, string> { ["k"] = "v" });
        // A blank name is dropped, so Records[^1] below is still the event "b".
        recorder.LogEvent(" ");
        Assert.Equal(["a", "b"], recorder.EventNames);
        Assert.Equal("2", recorder.UserProperties["level"]);
        Assert.Equal("v", recorder.Records[^1].Parameters["k"]);
    }
}
