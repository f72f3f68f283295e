/*
 * Exercises RemoteConfigService through a stub message handler, which answers in memory and
 * records the requested addresses, and through a real HttpListener on loopback. Fetches start on
 * the test thread and HeadlessHost.RunUntilComplete drives them to their end, since the service is
 * built with that host's main thread. The tests cover the typed getters with their fallbacks, the
 * status before, during and after a fetch, the survival of earlier values through a failure, and
 * environment ids that the constructor rejects.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.RemoteConfig;

namespace Kelvro.Platform.Tests.RemoteConfig;

public sealed class RemoteConfigServiceTests
{
    /// <summary>
    /// Several values differ in JSON type from what the first test asks for: "12" is text read as
    /// an int, 30 a number read as a string and "false" text read as a bool. Changing a type here
    /// drops a conversion from that test.
    /// </summary>
    private const string Settings = """
        {"EmailVerificationRequired": true, "PasswordResetUrl": "http://127.0.0.1:1/password-reset",
         "MinimumAndroidVersion": "12", "UtilityPing": 30, "Ratio": 0.25, "FakeLocation": "false", "Nothing": null}
        """;

    /// <summary>
    /// Answers requests from the given function without a socket. An exception from the function
    /// leaves SendAsync as it is, which is how the "no connection" case raises its
    /// HttpRequestException.
    /// </summary>
    private sealed class StubHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public List<Uri> Requests { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Recorded before the answer is computed, so a request whose answer throws still
            // counts.
            Requests.Add(request.RequestUri!);
            return Task.FromResult(answer(request));
        }
    }

    private static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    [Fact]
    public void A_successful_fetch_answers_typed_values_with_per_call_defaults()
    {
        using var host = new HeadlessHost();
        var handler = new StubHandler(_ => Json(Settings));
        using var config = new RemoteConfigService("test-kelvro", new Uri("http://127.0.0.1:5000/"), host.World.MainThread, host.World.Logger, handler: handler);
        var notified = new List<RemoteConfigFetchStatus>();
        config.FetchCompleted += r => notified.Add(r.Status);
        Assert.Equal(RemoteConfigFetchStatus.None, config.LastFetchStatus);
        Assert.True(config.GetBool("EmailVerificationRequired", true), "before a fetch the default answers");

        // The space in the uid has to arrive as %20, and the two dictionaries become the user. and
        // app. parameters of the address checked below.
        var fetch = config.FetchAsync(new Dictionary<string, string> { ["uid"] = "u 1" }, new Dictionary<string, string> { ["version"] = "1.2" });
        // No frame has been run since the call, so the status has to be Pending by the time
        // FetchAsync returns.
        Assert.Equal(RemoteConfigFetchStatus.Pending, config.LastFetchStatus);
        var result = host.RunUntilComplete(fetch, timeoutSeconds: 600);

        Assert.Equal(RemoteConfigFetchStatus.Success, result.Status);
        Assert.Equal([RemoteConfigFetchStatus.Success], notified);
        Assert.Equal("http://127.0.0.1:5000/remote-config/test-kelvro?user.uid=u%201&app.version=1.2", handler.Requests.Single().AbsoluteUri);
        Assert.True(config.GetBool("EmailVerificationRequired"));
        // The default is the opposite of the stored text "false", so a getter that fell back to it
        // would fail here.
        Assert.False(config.GetBool("FakeLocation", true));
        Assert.Equal(12, config.GetInt("MinimumAndroidVersion"));
        Assert.Equal("30", config.GetString("UtilityPing"));
        Assert.Equal(0.25, config.GetDouble("Ratio"));
        // Three ways to reach the default: a key holding null, a key absent from the JSON, and
        // text that is no number, where the URL asked for as an int gives 7.
        Assert.Equal("fallback", config.GetString("Nothing", "fallback"));
        Assert.Equal("fallback", config.GetString("LanguageUrl", "fallback"));
        Assert.Equal(7, config.GetInt("PasswordResetUrl", 7));
    }

    /// <summary>
    /// Each row holds a label for assertion messages, the answer of the failing fetch and whether
    /// the service is offline. The offline row can have a null answer because the handler is not to
    /// be reached; invoking it would throw.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage, HttpResponseMessage>?, bool> Failures => new()
    {
        { "offline", null, true },
        { "server error", _ => Json("{}", HttpStatusCode.InternalServerError), false },
        { "unknown environment", _ => Json("{}", HttpStatusCode.NotFound), false },
        { "not an object", _ => Json("[1, 2]"), false },
        { "broken JSON", _ => Json("{\"a\": "), false },
        { "no connection", _ => throw new HttpRequestException("connection refused"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_answers_failed_and_keeps_the_values_it_had(string name, Func<HttpRequestMessage, HttpResponseMessage>? failure, bool offline)
    {
        using var host = new HeadlessHost();
        // The handler and the offline delegate capture this variable and read it when called, so
        // one service goes through a good fetch first and a failing one after.
        bool fail = false;
        var handler = new StubHandler(r => fail ? failure!(r) : Json(Settings));
        using var config = new RemoteConfigService("dev-kelvro", new Uri("http://127.0.0.1:5000/"), host.World.MainThread, host.World.Logger,
            offline: () => fail && offline, handler: handler);
        host.RunUntilComplete(config.FetchAsync(), timeoutSeconds: 600);
        fail = true;
        var result = host.RunUntilComplete(config.FetchAsync(), timeoutSeconds: 600);
        Assert.True(result.Status == RemoteConfigFetchStatus.Failed, $"{name}: {result.Status}");
        Assert.Equal(RemoteConfigFetchStatus.Failed, config.LastFetchStatus);
        Assert.True(config.GetBool("EmailVerificationRequired"), $"{name}: the last good values stay");
        // The single request is the first, successful one: while offline, the second fetch must
        // not reach the handler.
        if (offline) Assert.Single(handler.Requests);
    }

    [Fact]
    public void Fetches_over_http_from_a_loopback_listener()
    {
        using var host = new HeadlessHost();
        // Port 0 makes the system pick a free port. The probe is stopped before HttpListener,
        // whose prefix is built from a concrete number, takes that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Serves one request on a pool thread while the test thread runs the host. A path other
        // than prod-kelvro's gets an empty object, so the PasswordResetUrl check below also proves
        // the path requested.
        var served = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            var body = Encoding.UTF8.GetBytes(context.Request.Url!.AbsolutePath == "/remote-config/prod-kelvro" ? Settings : "{}");
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        });
        using var config = new RemoteConfigService("prod-kelvro", new Uri($"http://127.0.0.1:{port}/"), host.World.MainThread, host.World.Logger);
        var result = host.RunUntilComplete(config.FetchAsync(), timeoutSeconds: 60);
        Assert.Equal(RemoteConfigFetchStatus.Success, result.Status);
        Assert.Equal("http://127.0.0.1:1/password-reset", config.GetString("PasswordResetUrl"));
        // Lets the serving task finish before the listener is disposed at the end of the test.
        host.RunUntilComplete(served, timeoutSeconds: 600);
    }

    /// <summary>
    /// Each id makes the constructor throw, before any fetch. The id becomes a path segment of the
    /// request address, as in /remote-config/test-kelvro above.
    /// </summary>
    [Theory]
    [InlineData("../admin")]
    [InlineData("")]
    [InlineData("dev kelvro")]
    public void An_environment_id_that_is_not_one_is_refused(string id)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => new RemoteConfigService(id, new Uri("http://127.0.0.1/"), host.World.MainThread, host.World.Logger));
    }
}
