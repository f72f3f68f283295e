/*
 * Covers joining an event and the gate in front of the event scene. A join writes a participant
 * under the event and a matching record under the user, and is refused when either the user or the
 * device has joined before. The gate then reads the event, location and participant from the
 * holder, asks for permissions, position and clock in a fixed order, and loads the scene when
 * nothing refuses. The gate tests swap those questions for recorded answers, so both the outcome
 * and the order can be checked.
 */
using Kelvro.App.Core.Services;
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Events;

public sealed class JoinAndGateTests
{
    private static readonly GeoPoint Here = new(EventFixture.Latitude, EventFixture.Longitude);

    /// <summary>
    /// Uses a new KEventParticipation for each attempt, so a refusal has to come from what the
    /// database holds and not from memory of an earlier join.
    /// </summary>
    private static KEventJoinResult Join(AppHarness harness, string uid, string device) =>
        harness.Run(new KEventParticipation(harness.Db.Database).JoinEvent("e1", uid, device, Here, DateTimeOffset.UnixEpoch));

    [Fact]
    public void A_user_joins_once_per_user_and_once_per_device()
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        Assert.Equal(KEventJoinResult.Joined, Join(harness, "u1", "d1"));
        var participant = harness.Run(harness.Db.Database.Document("Events/e1/Participants/u1").GetSnapshotAsync()).ConvertTo<KParticipant>()!;
        Assert.Equal(("d1", "u1"), (participant.deviceId, participant.userId));
        var userEvent = harness.Run(harness.Db.Database.Document("Users/u1/Events/e1").GetSnapshotAsync()).ConvertTo<KUserEvent>()!;
        Assert.Equal("Events/e1", userEvent.eventId?.Path);

        // The two refusals come from different keys: first a known user on a new device, then a
        // new user on a known device.
        Assert.Equal(KEventJoinResult.ParticipatedBefore, Join(harness, "u1", "d2"));
        Assert.Equal(KEventJoinResult.ParticipatedBefore, Join(harness, "u2", "d1"));
        // A refused join must leave no record under the user, or u2 would seem to have taken part.
        Assert.False(harness.Run(harness.Db.Database.Document("Users/u2/Events/e1").GetSnapshotAsync()).Exists);
        Assert.Equal(2, harness.LogCount("Participated Before"));
        // Three attempts give six entries: for each one the result popup is logged before the join
        // button, with one success followed by two failures.
        Assert.Equal(["app_campaign_zeb_eventpage_display_popup_joinsuccess", "app_campaign_zeb_eventpage_buttompopup_zeb_button_join",
            "app_campaign_zeb_eventpage_display_popup_joinfail", "app_campaign_zeb_eventpage_buttompopup_zeb_button_join",
            "app_campaign_zeb_eventpage_display_popup_joinfail", "app_campaign_zeb_eventpage_buttompopup_zeb_button_join"],
            harness.Analytics.EventNames);

        var participation = new KEventParticipation(harness.Db.Database);
        Assert.True(harness.Run(participation.CheckParticipant(holder, "e1", "d1", "u1")));
        // The user is found but device d2 is not, so the check fails and the holder keeps the two
        // lookups apart: the user's participant is set and the device's is null.
        Assert.False(harness.Run(participation.CheckParticipant(holder, "e1", "d2", "u1")), "joined on another device");
        Assert.NotNull(holder.kParticipantUserId);
        Assert.Null(holder.kParticipantDeviceId);
    }

    [Fact]
    public void Two_joins_of_one_user_at_the_same_moment_write_one_participant()
    {
        using var harness = new AppHarness();
        EventFixture.Seed(harness);
        var participation = new KEventParticipation(harness.Db.Database);
        // Both joins are started before either is run to its end, so they overlap, and their
        // different device ids show later which one was stored.
        var first = participation.JoinEvent("e1", "u1", "d1", Here, DateTimeOffset.UnixEpoch);
        var second = participation.JoinEvent("e1", "u1", "d2", Here, DateTimeOffset.UnixEpoch);
        var results = new[] { harness.Run(first), harness.Run(second) };
        // Either join may win, so the results are sorted before they are compared.
        Assert.Equal([KEventJoinResult.Joined, KEventJoinResult.ParticipatedBefore], results.Order());
        var stored = harness.Run(harness.Db.Database.Document("Events/e1/Participants/u1").GetSnapshotAsync()).ConvertTo<KParticipant>()!;
        // The device must agree in both documents; a mismatch would mean that one join wrote the
        // participant and the other the user's record.
        Assert.Equal(stored.deviceId, harness.Run(harness.Db.Database.Document("Users/u1/Events/e1").GetSnapshotAsync()).ConvertTo<KUserEvent>()!.deviceId);
    }

    /// <summary>
    /// Scripted answers for the gate, which pass by default, so a test case changes just the answer
    /// it is about.
    /// </summary>
    private sealed class Checks
    {
        public bool Location = true, Camera = true;
        public double Metres = 100;
        /// <summary>
        /// False means the clock was not changed and lets the visitor through; both True and
        /// NoValue lead to a refusal.
        /// </summary>
        public FirestoreBoolState Clock = FirestoreBoolState.False;
        public readonly List<string> Asked = new();
        public readonly List<string> Loaded = new();

        /// <summary>
        /// The delegates read the fields when the gate calls them, and each question notes its name
        /// in Asked before it answers. Metres becomes degrees of latitude at 111,195 metres per
        /// degree, so 100 metres is about 0.0009 degrees north of the location.
        /// </summary>
        public KEventGate Gate() => new()
        {
            checkLocationPermission = answer => { Asked.Add("location"); answer(Location); },
            checkCameraPermission = answer => { Asked.Add("camera"); answer(Camera); },
            currentPosition = () => new Kelvro.App.Portals.GPSUtility.Coordinate(EventFixture.Latitude + Metres / 111_195.0, EventFixture.Longitude),
            clockCheck = answer => { Asked.Add("clock"); answer(Clock); return Task.CompletedTask; },
            loadScene = Loaded.Add,
        };
    }

    /// <summary>
    /// The last column is the trail of questions up to the refusal. "Far" ends after the camera, so
    /// distance is judged before the clock is asked. A visitor who has not joined is asked nothing,
    /// and when the event is also over, the time outcome takes precedence over the join sheet.
    /// </summary>
    [Theory]
    [InlineData("pass", KEventGateOutcome.OpenScene, "location,camera,clock")]
    [InlineData("no event", KEventGateOutcome.NoEvent, "")]
    [InlineData("not joined", KEventGateOutcome.JoinSheet, "")]
    [InlineData("not joined, out of time", KEventGateOutcome.OutOfTime, "")]
    [InlineData("location", KEventGateOutcome.LocationSettings, "location")]
    [InlineData("camera", KEventGateOutcome.CameraSettings, "location,camera")]
    [InlineData("far", KEventGateOutcome.LocationMap, "location,camera")]
    [InlineData("clock changed", KEventGateOutcome.ClockRefused, "location,camera,clock")]
    [InlineData("no server time", KEventGateOutcome.ClockRefused, "location,camera,clock")]
    [InlineData("out of time", KEventGateOutcome.OutOfTime, "location,camera,clock")]
    public void The_gate_checks_in_order_and_stops_at_the_first_refusal(string situation, KEventGateOutcome expected, string asked)
    {
        using var harness = new AppHarness();
        var holder = EventFixture.Seed(harness);
        holder.selectedKLocation = new KLocation { geoPoint = Here };
        // One participant serves both lookups, which is how a visitor who joined with this same
        // device looks to the gate.
        holder.kParticipantDeviceId = holder.kParticipantUserId = new KParticipant { deviceId = "d1", userId = "u1" };
        var checks = new Checks();
        switch (situation)
        {
            case "no event": holder.currentKEvent = null; break;
            case "not joined": holder.kParticipantDeviceId = null; break;
            case "not joined, out of time": holder.kParticipantDeviceId = null; holder.currentKEvent!.end = DateTimeOffset.UnixEpoch; break;
            case "location": checks.Location = false; break;
            case "camera": checks.Camera = false; break;
            case "far": checks.Metres = 800.5; break;
            case "clock changed": checks.Clock = FirestoreBoolState.True; break;
            case "no server time": checks.Clock = FirestoreBoolState.NoValue; break;
            // Starting exactly now still counts as out of time, because the collecting window
            // leaves out its own start.
            case "out of time": holder.currentKEvent!.start = new DateTimeOffset(harness.Host.Clock.UtcNow, TimeSpan.Zero); break;
        }
        var gate = checks.Gate();
        Assert.Equal(expected, harness.Run(gate.GoToMoveToEarn(holder)));
        Assert.Equal(asked, string.Join(",", checks.Asked));
        // The scene is loaded once on a pass, and a refusal must leave the list empty.
        Assert.Equal(expected == KEventGateOutcome.OpenScene ? [KEventGate.EventSceneName] : [], checks.Loaded);
        // The collect button is logged once even when the gate refuses, but not when there is no
        // event.
        Assert.Equal(expected == KEventGateOutcome.NoEvent ? 0 : 1,
            harness.Analytics.EventNames.Count(n => n == "app_campaign_zeb_eventpage_center_button_collect"));
    }

    [Fact]
    public void The_map_search_names_the_location_in_its_query_in_invariant_culture()
    {
        // The comma between the coordinates appears escaped as %2C, while the decimals keep their
        // points; a decimal comma would make the pair ambiguous.
        var url = KEventGate.LocationMapUrl(new KLocation { geoPoint = new GeoPoint(39.5, 43.25) });
        Assert.StartsWith("https://", url);
        Assert.Contains("q=39.5%2C43.25", url);
    }
}
