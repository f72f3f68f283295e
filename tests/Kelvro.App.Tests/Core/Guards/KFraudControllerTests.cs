/*
 * Checks the guard that compares the device clock with a server time kept in the database and
 * remembers the address an echo service reports. The first test calls the comparison directly; the
 * others hold the server time still in a Fixture, move the device clock around it and let the
 * guard's routines run. SetServerTime has to come before DeviceAhead, which counts from the stored
 * server time. Log counts serve as the signal that a pass has finished, so the screen and the flag
 * are read only after it.
 */
using System.Net;
using Kelvro.App.Core;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Core.Guards;

public class KFraudControllerTests
{
    /// <summary>
    /// The difference is cut to whole minutes before comparing, in both directions: 3 min 59 s
    /// counts as 3 and passes, 4 min 0 s counts as 4 and is changed, and -3 min 59.999 s still
    /// counts as -3.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3 * 60 + 59, false)]
    [InlineData(-(3 * 60 + 59), false)]
    [InlineData(4 * 60, true)]
    [InlineData(-4 * 60, true)]
    [InlineData(-3 * 60 - 59.999, false)]
    public void The_periodic_comparison_allows_three_whole_minutes_either_way(double serverAheadSeconds, bool changed)
    {
        var device = new DateTime(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(changed, KFraudController.IsClockChanged(device.AddSeconds(serverAheadSeconds), device));
    }

    private sealed class Fixture : IDisposable
    {
        public readonly AppHarness Harness = new();
        /// <summary>
        /// Holds one answer per /ip request, in order, each created only when asked for. Once the
        /// queue is empty the service answers 503.
        /// </summary>
        public readonly Queue<Func<HttpResponseMessage>> Echo = new();
        public KFraudController Guard = null!;
        public GameObject Screen = null!;
        public Button TryAgain = null!;

        public Fixture()
        {
            Harness.Backend.Route = (request, _) =>
            {
                if (request.RequestUri!.AbsolutePath != "/ip") return null;
                var answer = Echo.Count > 0 ? Echo.Dequeue()() : new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
                return Task.FromResult(answer);
            };
        }

        /// <summary>The server time stays put; the device clock is set as a user would set it.</summary>
        public DateTime ServerTime;

        /// <summary>
        /// Reads the time once and stores it both in the database and in ServerTime, so later
        /// offsets are exact against what the guard reads.
        /// </summary>
        public void SetServerTime()
        {
            ServerTime = Harness.Host.World.Time.UtcNow;
            Harness.Db.Set(KFraudController.ClockDocument, ("utc", Timestamp.FromDateTime(ServerTime)));
            // The write runs frames until the store answers, which moves the device's date on: it agrees with the server again.
            DeviceAhead(0);
        }

        /// <summary>
        /// Positive seconds put the device ahead of the server. The device clock keeps running
        /// afterwards while the server time stands still, so the offset grows by a second for each
        /// simulated second.
        /// </summary>
        public void DeviceAhead(double seconds) => Harness.Host.Clock.SetUtcNow(ServerTime.AddSeconds(seconds));

        /// <summary>
        /// Built inactive so that the screen and button are assigned before the guard wakes. A
        /// further call points Guard, Screen and TryAgain at the new object.
        /// </summary>
        public GameObject AddGuard(string name = "Guard")
        {
            var root = new GameObject(name);
            root.SetActive(false);
            Screen = new GameObject("ClockError", root.Transform);
            Screen.SetActive(false);
            TryAgain = new GameObject("TryAgain", Screen.Transform).AddComponent<Button>();
            Guard = root.AddComponent<KFraudController>();
            Guard.panelClockError = Screen;
            Guard.panelClockButton = TryAgain;
            root.SetActive(true);
            return root;
        }

        public void Dispose() => Harness.Dispose();
    }

    private static HttpResponseMessage Text(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body) };

    [Fact]
    public void Four_minutes_off_shows_the_screen_a_correction_clears_the_flag_and_only_try_again_hides_it()
    {
        using var f = new Fixture();
        f.SetServerTime();
        // 3 min 50 s behind counts as three whole minutes, so the first pass must succeed.
        f.DeviceAhead(-(3 * 60 + 50));
        f.AddGuard();
        f.Harness.Host.RunUntil(() => f.Harness.LogCount("CheckClock ok") == 1, 5);
        Assert.False(f.Screen.ActiveSelf);
        Assert.False(f.Guard.DidUserChangedClock());

        f.DeviceAhead(4 * 60 + 10 - 60);   // 4 min 10 s ahead when the next pass runs, 60 s from now
        f.Harness.Host.RunUntil(() => f.Harness.LogCount("CheckClock changed") == 1, 62);
        Assert.True(f.Guard.DidUserChangedClock());
        Assert.True(f.Screen.ActiveSelf);

        // One minute behind now is level with the server when the next pass runs 60 s later.
        f.DeviceAhead(-60);
        f.Harness.Host.RunUntil(() => f.Harness.LogCount("CheckClock ok") == 2, 62);
        Assert.False(f.Guard.DidUserChangedClock());
        Assert.True(f.Screen.ActiveSelf, "a passing comparison leaves the screen up");

        f.DeviceAhead(3 * 60);              // the one-shot check is stricter: 3 minutes is changed
        f.TryAgain.OnClick.Invoke();
        Assert.False(f.TryAgain.Interactable, "the button waits for the answer");
        // The button becoming usable again is the sign that the answer has arrived, so the screen
        // is checked only after it.
        f.Harness.Host.RunUntil(() => f.TryAgain.Interactable, 5);
        Assert.True(f.Screen.ActiveSelf);

        f.DeviceAhead(0);
        f.TryAgain.OnClick.Invoke();
        f.Harness.Host.RunUntil(() => f.TryAgain.Interactable, 5);
        Assert.False(f.Screen.ActiveSelf, "an answer of False hides the screen");
    }

    /// <summary>
    /// No clock document is written, so there is nothing to compare. The guard shows the screen but
    /// does not claim that the user changed the clock, and trying again gives the same result.
    /// </summary>
    [Fact]
    public void A_missing_server_time_shows_the_screen_without_setting_the_flag()
    {
        using var f = new Fixture();
        f.AddGuard();
        f.Harness.Host.RunUntil(() => f.Screen.ActiveSelf, 5);
        Assert.False(f.Guard.DidUserChangedClock());
        f.TryAgain.OnClick.Invoke();
        f.Harness.Host.RunUntil(() => f.TryAgain.Interactable, 5);
        Assert.True(f.Screen.ActiveSelf, "no value keeps the screen");
    }

    [Fact]
    public void A_server_time_stored_as_text_is_named_in_a_warning()
    {
        using var f = new Fixture();
        var now = f.Harness.Host.World.Time.UtcNow;
        // Stores the time as a string instead of a Timestamp; the expected warning names the
        // document, the field and the type found.
        f.Harness.Db.Set(KFraudController.ClockDocument, ("utc", now.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
        f.AddGuard();
        f.Harness.Host.RunUntil(() => f.Harness.Log.Contains(KFraudController.ClockDocument + ", field \"utc\": text", Kelvro.Engine.Logging.LogLevel.Warning), 5);
    }

    [Fact]
    public void The_address_echo_is_stored_trimmed_and_a_failure_keeps_the_old_value()
    {
        using var f = new Fixture();
        f.SetServerTime();
        // Three answers for three passes: one with surrounding whitespace, one failure and one new
        // address.
        f.Echo.Enqueue(() => Text("  203.0.113.7\r\n"));
        f.Echo.Enqueue(() => new HttpResponseMessage(HttpStatusCode.BadGateway));
        f.Echo.Enqueue(() => Text("198.51.100.2"));
        f.AddGuard();
        // Before any frame has run the address is an empty string, not null.
        Assert.Equal(string.Empty, f.Guard.GetLastIP());
        f.Harness.Host.RunUntil(() => f.Guard.GetLastIP().Length > 0, 5);
        Assert.Equal("203.0.113.7", f.Guard.GetLastIP());
        Assert.Equal(1, f.Harness.LogCount("IP updated "));

        f.Harness.Host.RunUntil(() => f.Harness.LogCount("IP not updated ") == 1, 61);
        Assert.Equal("203.0.113.7", f.Guard.GetLastIP());
        // The third pass replaces the address, which shows that the failed one did not end the
        // routine.
        f.Harness.Host.RunUntil(() => f.Guard.GetLastIP() == "198.51.100.2", 61);
    }

    [Fact]
    public void A_second_guard_says_so_and_removes_its_object_and_an_inactive_guard_ends_its_routines()
    {
        using var f = new Fixture();
        f.SetServerTime();
        var first = f.AddGuard();
        var guard = f.Guard;
        f.Harness.Host.Step();
        var second = new GameObject("Guard2");
        // Added to an active object, so the second guard meets the first one immediately; the
        // following frame is when its object is gone.
        second.AddComponent<KFraudController>();
        f.Harness.Host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Equal(1, f.Harness.LogCount("Guard2 should be deleted!"));
        Assert.Same(guard, KFraudController.Instance);
        Assert.True(guard.isClockRoutineRunning && guard.isAddressRoutineRunning);

        // Switching the object off ends both routines, and switching it on again does not restart
        // them. The 61 s that follow cover a full minute's pass.
        first.SetActive(false);
        first.SetActive(true);
        f.Harness.Host.RunFor(61);
        Assert.False(guard.isClockRoutineRunning || guard.isAddressRoutineRunning, "the routines do not come back");
    }

    /// <summary>
    /// The test adds no guard of its own: the overlay's button runs the one-shot check and logs its
    /// answer.
    /// </summary>
    [Fact]
    public void The_test_overlay_runs_the_one_shot_check_and_shows_the_utc_time()
    {
        using var f = new Fixture();
        f.SetServerTime();
        var overlay = new GameObject("Overlay").AddComponent<AddressableTest>();
        f.Harness.Host.Step();
        // Compared straight after one frame, with no time passing in between, because the label
        // shows the simulated time down to the second.
        Assert.Equal(f.Harness.Host.World.Time.UtcNow.ToString(System.Globalization.CultureInfo.InvariantCulture), overlay.timeLabel!.Value);
        overlay.goButton!.OnClick.Invoke();
        f.Harness.Host.RunUntil(() => f.Harness.LogCount("UTC 2 did changed False") == 1, 5);
        f.DeviceAhead(10 * 60);
        overlay.goButton.OnClick.Invoke();
        f.Harness.Host.RunUntil(() => f.Harness.LogCount("UTC 2 did changed True") == 1, 5);
    }
}
