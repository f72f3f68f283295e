/*
 * Checks the periodic reachability ping: when it is sent, which answers raise the overlay, what
 * credentials it carries and what reaches the log. The Fixture routes /ping to a replaceable
 * Answer and records the authorization value of each request, so the length of that list is also
 * the ping count. Its constructor starts the app and, by default, signs a user in; the test then
 * sets Answer, calls AddChecker to start the timing, and advances the host.
 */
using System.Net;
using Kelvro.App.Core;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Core.Guards;

public class InternetConnectionCheckerTests
{
    private const string PingUrl = "http://127.0.0.1:9/ping";

    private sealed class Fixture : IDisposable
    {
        public readonly AppHarness Harness;
        public readonly List<string?> Authorizations = new();
        public Func<CancellationToken, Task<HttpResponseMessage>> Answer = _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent));
        public InternetConnectionChecker Checker = null!;
        public GameObject Overlay = null!;
        public Button Retry = null!;

        /// <summary>
        /// The ping address has to be in the remote settings before StartApp, since start-up is
        /// what fetches them. Returning null from the route leaves other paths to the backend's
        /// normal handling.
        /// </summary>
        public Fixture(bool signedIn = true, string pingUrl = PingUrl)
        {
            Harness = new AppHarness().Seed();
            Harness.Backend.RemoteSettings[InternetConnectionChecker.PingKey] = pingUrl;
            Harness.Backend.Route = (request, token) =>
            {
                if (request.RequestUri!.AbsolutePath != "/ping") return null;
                // A request without the header is recorded as null rather than left out, which
                // keeps the count right. The lock covers requests handled on another thread while
                // the test reads the list.
                lock (Authorizations)
                    Authorizations.Add(request.Headers.TryGetValues(InternetConnectionChecker.AuthorizationHeader, out var v) ? v.Single() : null);
                return Answer(token);
            };
            var app = Harness.StartApp();
            Harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
            if (signedIn) Harness.Run(Harness.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "correct-horse-7"));
        }

        /// <summary>
        /// The object is assembled inactive and switched on last, so the checker finds its
        /// container and button already assigned when it wakes.
        /// </summary>
        public void AddChecker()
        {
            var root = new GameObject("ConnectionChecker");
            root.SetActive(false);
            Overlay = new GameObject("Container", root.Transform);
            Overlay.SetActive(false);
            Retry = new GameObject("Retry", Overlay.Transform).AddComponent<Button>();
            Checker = root.AddComponent<InternetConnectionChecker>();
            Checker.container = Overlay;
            Checker.retryButton = Retry;
            root.SetActive(true);
        }

        public int Pings
        {
            get { lock (Authorizations) return Authorizations.Count; }
        }

        public void Dispose() => Harness.Dispose();
    }

    /// <summary>
    /// The user is signed in here, so 401 raises the overlay like any other answer but 204; even
    /// 200 does.
    /// </summary>
    [Theory]
    [InlineData(204, false)]
    [InlineData(200, true)]
    [InlineData(401, true)]
    [InlineData(503, true)]
    public void Only_204_counts_as_reachable(int status, bool overlay)
    {
        using var f = new Fixture();
        f.Answer = _ => Task.FromResult(new HttpResponseMessage((HttpStatusCode)status));
        f.AddChecker();
        // Nothing is sent for 29 s and one ping follows within the next 2, which places the first
        // at about 30 s after activation.
        f.Harness.Host.RunFor(29);
        Assert.Equal(0, f.Pings);
        f.Harness.Host.RunUntil(() => f.Pings == 1, 2);
        f.Harness.Host.Step(3);
        Assert.Equal(overlay, f.Overlay.ActiveSelf);
        // Long enough for exactly one further ping: a 204 brings the count to 2, while a failure
        // leaves it at 1.
        f.Harness.Host.RunFor(61);
        Assert.Equal(overlay ? 1 : 2, f.Pings);   // a failed ping stops the pings until retry
    }

    [Fact]
    public void A_ping_without_an_answer_shows_the_overlay_after_50_seconds_and_retry_pings_at_once()
    {
        using var f = new Fixture();
        // The delay ends only when the checker cancels the request, and the continuation then
        // still yields a 204. The overlay must therefore come from the timeout, not from a bad
        // status.
        f.Answer = token => Task.Delay(Timeout.Infinite, token).ContinueWith(_ => new HttpResponseMessage(HttpStatusCode.NoContent), TaskScheduler.Default);
        f.AddChecker();
        f.Harness.Host.RunUntil(() => f.Pings == 1, 31);
        f.Harness.Host.RunFor(49);
        Assert.False(f.Overlay.ActiveSelf, "still waiting for the answer");
        f.Harness.Host.RunUntil(() => f.Overlay.ActiveSelf, 2);

        // Replaced before the click, because retry sends its ping without the initial 30 s wait;
        // half a second is enough below.
        f.Answer = _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent));
        f.Retry.OnClick.Invoke();
        Assert.False(f.Overlay.ActiveSelf, "retry hides the overlay at once");
        f.Harness.Host.RunUntil(() => f.Pings == 2, 0.5);
        f.Harness.Host.Step(3);
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Fact]
    public void The_ping_carries_the_users_own_sign_in_and_logs_none_of_it()
    {
        using var f = new Fixture();
        f.AddChecker();
        f.Harness.Host.RunUntil(() => f.Pings == 1, 31);
        string expected = "Bearer " + f.Harness.Auth.SignInToken;
        Assert.Equal(expected, f.Authorizations[0]);
        Assert.Equal(expected, f.Checker.Authenticate());
        Kelvro.Engine.Logging.Log.Info("header " + expected);
        // Skips the seven characters of "Bearer " and searches for the bare token, so neither the
        // ping nor the deliberate log call above may leave it in the captured log.
        Assert.DoesNotContain(f.Harness.Log.Entries, e => e.Message.Contains(expected[7..], StringComparison.Ordinal));
    }

    /// <summary>
    /// Without credentials a 401 still proves that the service answered, so no overlay appears; a
    /// 503 raises it as it does for a signed-in user.
    /// </summary>
    [Theory]
    [InlineData(401, false)]
    [InlineData(503, true)]
    public void Before_a_sign_in_the_ping_sends_no_credentials_and_a_401_shows_the_service_answered(int status, bool overlay)
    {
        using var f = new Fixture(signedIn: false);
        f.Answer = _ => Task.FromResult(new HttpResponseMessage((HttpStatusCode)status));
        f.AddChecker();
        f.Harness.Host.RunUntil(() => f.Pings == 1, 31);
        f.Harness.Host.Step(3);
        Assert.Null(f.Authorizations[0]);
        Assert.Equal(overlay, f.Overlay.ActiveSelf);
    }

    [Fact]
    public void A_plain_http_ping_off_this_machine_logs_a_warning_without_the_credentials()
    {
        using var f = new Fixture(pingUrl: "http://utility.example.net/ping");
        // Replaces the fixture's route and matches on the path alone, so the other host name is
        // answered as well. This route records nothing, so Pings stays at 0 and the test waits by
        // time instead.
        f.Harness.Backend.Route = (request, _) => request.RequestUri!.AbsolutePath == "/ping"
            ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent)) : null;
        f.AddChecker();
        f.Harness.Host.RunFor(31);
        var warning = Assert.Single(f.Harness.Log.Entries, e => e.Message.Contains("plain http", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Harness.Auth.SignInToken!, warning.Message);
        Assert.Equal(0, f.Harness.LogCount("127.0.0.1:9/ping plain"));
    }
}
