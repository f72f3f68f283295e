/*
 * Checks the HTTP helpers: which methods Request sends, what it puts into the request, and how it
 * and GetFileSize report failure. The helpers are coroutines, so a component on a new object runs
 * them while the host is pumped until they end. Results arrive only through callbacks and are
 * collected in lists.
 */
using System.Collections;
using System.Net;
using Kelvro.App.Core.Services;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;

namespace Kelvro.App.Tests.Core.Services;

public sealed class WebRequestTests
{
    private const string Url = "http://127.0.0.1:9/password-reset";

    /// <summary>
    /// Returns every answer in a list, so a caller can tell a routine that ended without calling
    /// back from one that did. The Image component serves only as something to start the coroutine
    /// on.
    /// </summary>
    private static List<TesselWebRequest> Run(AppHarness harness, Func<Action<TesselWebRequest>, IEnumerator> routine)
    {
        var answers = new List<TesselWebRequest>();
        var runner = new GameObject("Runner").AddComponent<Kelvro.Engine.UI.Controls.Image>();
        var started = runner.StartCoroutine(routine(answers.Add));
        harness.Host.RunUntil(() => started.IsDone, AppHarness.Patience);
        return answers;
    }

    [Fact]
    public void A_POST_sends_json_with_the_bearer_token_and_other_methods_send_nothing()
    {
        using var harness = new AppHarness();
        (string? Auth, string? Accept, string? Body, string? Type) seen = default;
        harness.Backend.Route = (request, _) =>
        {
            if (request.RequestUri!.GetLeftPart(UriPartial.Path) != Url) return null;
            // The parts are copied while the request is being answered, so the assertion does not
            // depend on the request object afterwards.
            seen = (request.Headers.Authorization?.ToString(), request.Headers.Accept.ToString(),
                request.Content?.ReadAsStringAsync().Result, request.Content?.Headers.ContentType?.MediaType);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"sent\":true}") });
        };
        var posted = Assert.Single(Run(harness, done => TesselXRExtension.Request(Url, "POST", "tok-123", "{\"email\":\"a@b.c\"}", done)));
        Assert.Equal((WebRequestResult.Success, 200L, "{\"sent\":true}"), (posted.result, posted.responseCode, posted.text));
        Assert.Equal(("Bearer tok-123", "application/json", "{\"email\":\"a@b.c\"}", "application/json"), seen);

        // The count before the call is the baseline: for PUT the routine ends without sending
        // anything and without calling back.
        int before = harness.Backend.RequestCount(Url);
        Assert.Empty(Run(harness, done => TesselXRExtension.Request(Url, "PUT", "tok-123", "{}", done)));
        Assert.Equal(before, harness.Backend.RequestCount(Url));
        // The bearer token must not show up in the log, neither for the request that was sent nor
        // for the refused one.
        Assert.DoesNotContain("tok-123", harness.Log.AllText());
    }

    [Fact]
    public void A_failed_request_still_calls_back_and_a_size_without_a_length_header_is_0()
    {
        using var harness = new AppHarness();
        // No route is set, so the address answers 404. That is reported as a protocol error
        // together with its code, through the same callback as a success.
        var failed = Assert.Single(Run(harness, done => TesselXRExtension.Request("http://127.0.0.1:9/missing", "GET", null, null, done)));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (failed.result, failed.responseCode));

        harness.Backend.Route = (request, _) => request.Method == HttpMethod.Head
            ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)) : null;
        var sizes = new List<long>();
        var runner = new GameObject("Sizes").AddComponent<Kelvro.Engine.UI.Controls.Image>();
        var sized = runner.StartCoroutine(TesselXRExtension.GetFileSize("http://127.0.0.1:9/images/x.png", sizes.Add));
        harness.Host.RunUntil(() => sized.IsDone, AppHarness.Patience);
        harness.Backend.Offline = true;
        sized = runner.StartCoroutine(TesselXRExtension.GetFileSize("http://127.0.0.1:9/images/x.png", sizes.Add));
        harness.Host.RunUntil(() => sized.IsDone, AppHarness.Patience);
        // The two values keep the cases apart: 0 for an answer that states no length, -1 when the
        // request itself fails because the backend is offline.
        Assert.Equal([0L, -1L], sizes);
    }
}
