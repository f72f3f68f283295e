using System.Net;
using System.Text;
using Kelvro.App.Core;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Core.Guards;

public class InternetConnectionCheckerTests
{
    private const string PingUrl = "http://127.0.0.1:9/ping";
    private const string FallbackUser = "fallback-user";
    private const string FallbackPassword = "fallback-pass-Zq81";

    private sealed class Fixture : IDisposable
    {
        public readonly AppHarness Harness;
        public readonly List<string?> Authorizations = new();
        public Func<CancellationToken, Task<HttpResponseMessage>> Answer = _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent));
        public InternetConnectionChecker Checker = null!;
        public GameObject Overlay = null!;
        public Button Retry = null!;

        public Fixture(bool withRemoteCredentials = false, string pingUrl = PingUrl)
        {
            Harness = new AppHarness(buildSettings: new KAppBuildSettings { UtilityUserName = FallbackUser, UtilityPassword = FallbackPassword }).Seed();
            Harness.Backend.RemoteSettings[InternetConnectionChecker.PingKey] = pingUrl;
            if (withRemoteCredentials)
            {
                Harness.Backend.RemoteSettings[InternetConnectionChecker.UserNameKey] = "remote-user";
                Harness.Backend.RemoteSettings[InternetConnectionChecker.PasswordKey] = "remote-pass";
            }
            Harness.Backend.Route = (request, token) =>
            {
                if (request.RequestUri!.AbsolutePath != "/ping") return null;
                lock (Authorizations)
                    Authorizations.Add(request.Headers.TryGetValues(InternetConnectionChecker.AuthorizationHeader, out var v) ? v.Single() : null);
                return Answer(token);
            };
            var app = Harness.StartApp();
            Harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        }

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
        f.Harness.Host.RunFor(29);
        Assert.Equal(0, f.Pings);
        f.Harness.Host.RunUntil(() => f.Pings == 1, 2);
        f.Harness.Host.Step(3);
        Assert.Equal(overlay, f.Overlay.ActiveSelf);
        f.Harness.Host.RunFor(61);
        Assert.Equal(overlay ? 1 : 2, f.Pings);   // a failed ping stops the pings until retry
    }

    [Fact]
    public void A_ping_without_an_answer_shows_the_overlay_after_50_seconds_and_retry_pings_at_once()
    {
        using var f = new Fixture();
        f.Answer = token => Task.Delay(Timeout.Infinite, token).ContinueWith(_ => new HttpResponseMessage(HttpStatusCode.NoContent), TaskScheduler.Default);
        f.AddChecker();
        f.Harness.Host.RunUntil(() => f.Pings == 1, 31);
        f.Harness.Host.RunFor(49);
        Assert.False(f.Overlay.ActiveSelf, "still waiting for the answer");
        f.Harness.Host.RunUntil(() => f.Overlay.ActiveSelf, 2);

        f.Answer = _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent));
        f.Retry.OnClick.Invoke();
        Assert.False(f.Overlay.ActiveSelf, "retry hides the overlay at once");
        f.Harness.Host.RunUntil(() => f.Pings == 2, 0.5);
        f.Harness.Host.Step(3);
        Assert.False(f.Overlay.ActiveSelf);
    }

    [Theory]
    [InlineData(false, FallbackUser, FallbackPassword)]
    [InlineData(true, "remote-user", "remote-pass")]
    public void The_ping_authenticates_with_the_remote_credentials_or_the_builds_fallback_and_logs_neither(bool remote, string user, string password)
    {
        using var f = new Fixture(withRemoteCredentials: remote);
        f.AddChecker();
        f.Harness.Host.RunUntil(() => f.Pings == 1, 31);
        string expected = "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(user + ":" + password));
        Assert.Equal(expected, f.Authorizations[0]);
        Assert.Equal(expected, f.Checker.Authenticate());
        Kelvro.Engine.Logging.Log.Info("header " + expected + " password " + password);
        Assert.DoesNotContain(f.Harness.Log.Entries, e => e.Message.Contains(password, StringComparison.Ordinal)
            || e.Message.Contains(expected[6..], StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_http_ping_off_this_machine_logs_a_warning_without_the_credentials()
    {
        using var f = new Fixture(pingUrl: "http://utility.example.net/ping");
        f.Harness.Backend.Route = (request, _) => request.RequestUri!.AbsolutePath == "/ping"
            ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.NoContent)) : null;
        f.AddChecker();
        f.Harness.Host.RunFor(31);
        var warning = Assert.Single(f.Harness.Log.Entries, e => e.Message.Contains("plain http", StringComparison.Ordinal));
        Assert.DoesNotContain(FallbackPassword, warning.Message);
        Assert.DoesNotContain(FallbackUser, warning.Message);
        Assert.Equal(0, f.Harness.LogCount("127.0.0.1:9/ping plain"));
    }
}
