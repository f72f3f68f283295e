/*
 * Exercises the HTTP face of EmbeddedBackend over real loopback connections: credentials, allowed
 * hosts, served files, password reset, error bodies, ranges and the item forecast. InitializeAsync
 * builds a backend on a ContentTestSite, plugs one FakeAccounts object into its three account
 * roles and starts it; the tests then speak to it and look into FakeAccounts to see what reached
 * the account side. xUnit makes a new instance of the class for a test, so recorded calls start
 * empty. Reset mails may go out after the answer, so tests wait for them with WaitForResets.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Tests.Content;

namespace Kelvro.Platform.Tests.Backend;

/// <summary>
/// Classes in one xUnit collection don't run at the same time, which keeps this one apart from
/// others of the loopback collection.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class EmbeddedBackendTests : IAsyncLifetime
{
    /// <summary>
    /// Plays the account side under the three interfaces the backend asks for. Its answers depend
    /// on fixed tokens and addresses, and it records reset calls so that a test can see what passed
    /// the checks in front of it.
    /// </summary>
    private sealed class FakeAccounts : IPasswordResetService, IEmailVerificationService, ISignInTokens
    {
        public const string LiveToken = "live-session-token";

        public Kelvro.Platform.Auth.AuthAccount? AccountOf(string? token) =>
            token == LiveToken ? new Kelvro.Platform.Auth.AuthAccount("u1", "ada@example.com", "Ada", true, ["password"]) : null;

        public List<(string Email, string Lang)> Resets { get; } = new();

        /// <summary>
        /// Records the call before failing, so the failing address is counted like the others. The
        /// failure comes as a faulted task, which surfaces when the task is awaited and not at the
        /// call.
        /// </summary>
        public Task SendPasswordResetEmailAsync(string email, string lang)
        {
            lock (Resets) Resets.Add((email, lang));
            return email == "fails@example.com" ? Task.FromException(new IOException("outbox full")) : Task.CompletedTask;
        }

        public Task<bool> ConfirmEmailVerificationAsync(string token) => Task.FromResult(token == "good-token");

        public List<(string Token, string Password)> Confirmed { get; } = new();

        /// <summary>
        /// Records attempts whether or not they succeed; an attempt missing from the list was
        /// therefore refused by the backend itself. The lock is needed because requests run on
        /// server threads.
        /// </summary>
        public Task<bool> ConfirmPasswordResetAsync(string token, string newPassword)
        {
            lock (Confirmed) Confirmed.Add((token, newPassword));
            return Task.FromResult(token == "reset-token" && newPassword.Length >= 8);
        }
    }

    private Task<HttpResponseMessage> PostReset(string email) => _http.PostAsync(_backend.Address("/password-reset"),
        new StringContent($$"""{"email": "{{email}}", "lang": "en-US"}""", Encoding.UTF8, "application/json"));

    /// <summary>
    /// The answer to a reset request may come before the mail work has run, so this polls the
    /// recorded list until the condition holds, for about ten seconds at most. The condition runs
    /// under the list's lock, so it can read the list while server threads want to add to it.
    /// </summary>
    private void WaitForResets(Func<List<(string Email, string Lang)>, bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            lock (_accounts.Resets) if (done(_accounts.Resets)) return;
            Thread.Yield();
        }
        Assert.Fail("the reset work did not run");
    }

    private readonly ContentTestSite _site = new();
    private readonly FakeAccounts _accounts = new();
    private readonly HttpClient _http = new();
    private EmbeddedBackend _backend = null!;

    public async Task InitializeAsync()
    {
        _backend = _site.CreateBackend(new OfflineSwitch());
        _backend.PasswordReset = _accounts;
        _backend.EmailVerification = _accounts;
        _backend.SignIn = _accounts;
        await _backend.EnsureStartedAsync();
    }

    /// <summary>
    /// The backend stops before the site is disposed, since it serves files from the site's
    /// folders.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _backend.StopAsync();
        _http.Dispose();
        _site.Dispose();
    }

    private Task<HttpResponseMessage> Get(string path, string? authorization = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _backend.Address(path));
        // Added without validation so that malformed values such as "Basic ***" reach the backend
        // as written instead of being judged by the client.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return _http.SendAsync(request);
    }

    /// <summary>
    /// The first value is a label that appears in the failure message. A wrong user with the right
    /// password and a right user with a wrong password have rows of their own, so checking one half
    /// is not enough to pass.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> Credentials => new()
    {
        { "right credentials", BasicCredentials.HeaderValue(ContentTestSite.UtilityUser, ContentTestSite.UtilityPassword), HttpStatusCode.NoContent },
        { "none", null, HttpStatusCode.Unauthorized },
        { "wrong password", BasicCredentials.HeaderValue(ContentTestSite.UtilityUser, "guess"), HttpStatusCode.Unauthorized },
        { "wrong user", BasicCredentials.HeaderValue("admin", ContentTestSite.UtilityPassword), HttpStatusCode.Unauthorized },
        { "not base64", "Basic ***", HttpStatusCode.Unauthorized },
        { "a sign-in token of no session", "Bearer abc", HttpStatusCode.Unauthorized },
        { "the caller's own sign-in token", "Bearer " + FakeAccounts.LiveToken, HttpStatusCode.NoContent },
    };

    [Theory]
    [MemberData(nameof(Credentials))]
    public async Task The_ping_answers_204_only_to_the_configured_credentials(string name, string? authorization, HttpStatusCode expected)
    {
        using var response = await Get("/ping", authorization);
        Assert.True(expected == response.StatusCode, $"{name}: {response.StatusCode}");
    }

    /// <summary>
    /// Connects to the real address and changes the Host header alone. {port} is filled in at run
    /// time, because the port is not known before the start and attribute values must be constants.
    /// </summary>
    [Theory]
    [InlineData("evil.example", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1:1", HttpStatusCode.BadRequest)]
    [InlineData("localhost", HttpStatusCode.BadRequest)]         // without the backend's port
    [InlineData("localhost:{port}", HttpStatusCode.OK)]
    [InlineData("[::1]:{port}", HttpStatusCode.OK)]
    public async Task Only_the_allowed_hosts_are_answered(string host, HttpStatusCode expected)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, _backend.Address("/ip"));
        request.Headers.Host = host.Replace("{port}", _backend.BaseAddress!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var response = await _http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.BadRequest)
            Assert.Equal("bad-request", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());
    }

    /// <summary>
    /// HEAD must answer with the status and length of GET but an empty body. The second half
    /// announces a body beyond the limit and expects the JSON error rather than a bare closed
    /// connection.
    /// </summary>
    [Fact]
    public async Task Head_answers_as_get_without_the_body_and_an_oversized_body_gets_the_error_body()
    {
        using (var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, _backend.Address("/images/points/gate.png"))))
        {
            using var get = await Get("/images/points/gate.png");
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
        var ping = new HttpRequestMessage(HttpMethod.Head, _backend.Address("/ping"));
        ping.Headers.TryAddWithoutValidation("Authorization", "Bearer " + FakeAccounts.LiveToken);
        using (var answer = await _http.SendAsync(ping)) Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);

        // A body announced beyond the limit: the answer comes before the body is sent, so the raw connection reads it.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _backend.BaseAddress!.Port);
        var stream = tcp.GetStream();
        // Announces 31 MiB (32,505,856 bytes) but sends a single brace, which the doubled one in
        // the interpolated string stands for. "Connection: close" asks the backend to end the
        // connection, without which ReadToEndAsync would keep waiting.
        var request = $"POST /password-reset HTTP/1.1\r\nHost: 127.0.0.1:{_backend.BaseAddress.Port}\r\nContent-Type: application/json\r\n" +
                   $"Content-Length: {31 * 1024 * 1024}\r\nConnection: close\r\n\r\n{{";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var reply = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 413", reply);
        Assert.Contains("\"message\":", reply);
    }

    [Fact]
    public async Task The_address_echo_answers_the_caller_address_as_text()
    {
        Assert.Equal("127.0.0.1", await _http.GetStringAsync(_backend.Address("/ip")));
    }

    /// <summary>
    /// In "..%2F" the encoded slash keeps the dots inside one path segment, so the client sends
    /// them on instead of resolving them. The file behind test-kelvro exists, as the first row
    /// shows, so a 404 through another route means that the name was refused, not merely missing.
    /// </summary>
    [Theory]
    [InlineData("/remote-config/test-kelvro", HttpStatusCode.OK)]
    [InlineData("/remote-config/prod-kelvro", HttpStatusCode.NotFound)]
    [InlineData("/remote-config/..%2Fstrings%2FUIText.en-US", HttpStatusCode.NotFound)]
    [InlineData("/content/..%2Fremote-config%2Ftest-kelvro.json", HttpStatusCode.NotFound)]
    [InlineData("/images/..%2Fremote-config%2Ftest-kelvro.json", HttpStatusCode.NotFound)]
    [InlineData("/images/points/gate.png", HttpStatusCode.OK)]
    [InlineData("/translations/UIText.json", HttpStatusCode.OK)]
    [InlineData("/translations/..UIText.json", HttpStatusCode.NotFound)]
    public async Task Files_are_served_by_checked_names_only(string path, HttpStatusCode expected)
    {
        using var response = await Get(path);
        Assert.True(expected == response.StatusCode, $"{path}: {response.StatusCode}");
    }

    [Fact]
    public async Task Remote_settings_carry_the_backend_address_and_their_value_types()
    {
        using var json = JsonDocument.Parse(await _http.GetStringAsync(_backend.Address("/remote-config/test-kelvro")));
        Assert.Equal(_backend.Address("/ping").ToString(), json.RootElement.GetProperty("UtilityPing").GetString());
        Assert.Equal(3, json.RootElement.GetProperty("MinimumAndroidVersion").GetInt32());
        // Every client reads these settings unauthenticated: they carry no credentials.
        Assert.False(json.RootElement.TryGetProperty("UtilityUsername", out _));
        Assert.False(json.RootElement.TryGetProperty("UtilityPassword", out _));
        // Looks through the raw text as well, which finds the password under any other name too.
        Assert.DoesNotContain(ContentTestSite.UtilityPassword, json.RootElement.GetRawText());
    }

    [Fact]
    public async Task The_translation_file_lists_every_key_with_its_texts_per_locale()
    {
        using var json = JsonDocument.Parse(await _http.GetStringAsync(_backend.Address("/translations/UIText.json")));
        var entries = json.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("Key").GetString()!, e => e.GetProperty("translations"));
        Assert.Equal(["Hello", "Only_English"], entries.Keys);
        Assert.Equal(("Hello", "Merhaba"), (entries["Hello"].GetProperty("en-US").GetString(), entries["Hello"].GetProperty("tr-TR").GetString()));
        Assert.False(entries["Only_English"].TryGetProperty("tr-TR", out _), "no Turkish text for an English-only key");
    }

    /// <summary>
    /// A different answer would tell a caller which addresses have accounts, so status and body
    /// together must be equal for the three. The address goes out padded with spaces, and the wait
    /// below finds it trimmed.
    /// </summary>
    [Fact]
    public async Task A_password_reset_answers_the_same_for_known_unknown_and_failing_addresses()
    {
        var answers = new List<(HttpStatusCode, string)>();
        foreach (var email in new[] { "ada@example.com", "nobody@example.com", "fails@example.com" })
        {
            using var response = await _http.PostAsync(_backend.Address("/password-reset"),
                new StringContent($$"""{"email": " {{email}} ", "lang": "tr-TR"}""", Encoding.UTF8, "application/json"));
            answers.Add((response.StatusCode, await response.Content.ReadAsStringAsync()));
        }
        Assert.Single(answers.Distinct());
        Assert.Equal(HttpStatusCode.OK, answers[0].Item1);
        WaitForResets(r => r.Contains(("nobody@example.com", "tr-TR")));

        using var broken = await _http.PostAsync(_backend.Address("/password-reset"), new StringContent("{", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
    }

    /// <summary>
    /// Three requests for one address pass and the fourth gets 429. Six more for other addresses
    /// pass, which brings the client to ten requests, and the eleventh gets 429 although its
    /// address is fresh.
    /// </summary>
    [Fact]
    public async Task Reset_requests_are_limited_per_address_and_per_client()
    {
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
            using (var answer = await PostReset("ada@example.com")) statuses.Add(answer.StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429], statuses);
        for (int i = 0; i < 6; i++)
            using (var answer = await PostReset($"other{i}@example.com")) Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var limited = await PostReset("fresh@example.com");
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);   // the client's tenth accepted request was its last
        Assert.Equal("too-many-requests", JsonDocument.Parse(await limited.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());
        // Three accepted resets for ada and six for the others make the nine calls expected at the
        // account side.
        WaitForResets(r => r.Count == 9);
    }

    /// <summary>
    /// The page carries the link's token back to the server in its form. Two differing passwords, a
    /// good pair and a refused token then answer 400, 200 and 400.
    /// </summary>
    [Fact]
    public async Task The_reset_link_opens_a_page_that_takes_the_new_password()
    {
        var page = await _http.GetStringAsync(_backend.Address("/auth/reset?token=reset-token"));
        Assert.Contains("name=\"password\"", page);
        Assert.Contains("value=\"reset-token\"", page);
        using var differ = await _http.PostAsync(_backend.Address("/auth/reset"), new FormUrlEncodedContent(
            new Dictionary<string, string> { ["token"] = "reset-token", ["password"] = "New-Password-1", ["confirm"] = "New-Password-2" }));
        Assert.Equal(HttpStatusCode.BadRequest, differ.StatusCode);
        using var done = await _http.PostAsync(_backend.Address("/auth/reset"), new FormUrlEncodedContent(
            new Dictionary<string, string> { ["token"] = "reset-token", ["password"] = "New-Password-1", ["confirm"] = "New-Password-1" }));
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        // One recorded entry shows that the differing pair was turned away before the account
        // side. The check stands before the last post, which would add a second entry.
        Assert.Equal([("reset-token", "New-Password-1")], _accounts.Confirmed);
        using var used = await _http.PostAsync(_backend.Address("/auth/reset"), new FormUrlEncodedContent(
            new Dictionary<string, string> { ["token"] = "spent", ["password"] = "New-Password-1", ["confirm"] = "New-Password-1" }));
        Assert.Equal(HttpStatusCode.BadRequest, used.StatusCode);
    }

    /// <summary>
    /// The rows reach a refusal by different routes: unknown path, refused name, missing
    /// credentials, wrong method, broken JSON and a missing email. They must share one shape, JSON
    /// with a code and a message, so that a client can read them the same way.
    /// </summary>
    [Theory]
    [InlineData("GET", "/nowhere", null, HttpStatusCode.NotFound, "not-found")]
    [InlineData("GET", "/remote-config/prod-kelvro", null, HttpStatusCode.NotFound, "not-found")]
    [InlineData("GET", "/content/..%2Fremote-config%2Ftest-kelvro.json", null, HttpStatusCode.NotFound, "not-found")]
    [InlineData("GET", "/ping", null, HttpStatusCode.Unauthorized, "unauthorized")]
    [InlineData("GET", "/forecast/item-claim", null, HttpStatusCode.Unauthorized, "unauthorized")]
    [InlineData("DELETE", "/ping", null, HttpStatusCode.MethodNotAllowed, "method-not-allowed")]
    [InlineData("POST", "/password-reset", "{", HttpStatusCode.BadRequest, "bad-request")]
    [InlineData("POST", "/password-reset", "{\"lang\": \"tr-TR\"}", HttpStatusCode.BadRequest, "bad-request")]
    public async Task A_refused_request_answers_its_status_with_a_json_error(string method, string path, string? body, HttpStatusCode status, string code)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), _backend.Address(path));
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(code, json.RootElement.GetProperty("code").GetString());
        Assert.False(string.IsNullOrWhiteSpace(json.RootElement.GetProperty("message").GetString()), "an error without a message");
    }

    /// <summary>
    /// Refusals answer HTML here, unlike the JSON errors tested above, so both outcomes give the
    /// reader of the link a page.
    /// </summary>
    [Theory]
    [InlineData("good-token", HttpStatusCode.OK)]
    [InlineData("bad-token", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task The_verification_link_answers_a_page(string token, HttpStatusCode expected)
    {
        using var response = await Get("/auth/verify?token=" + Uri.EscapeDataString(token));
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Packages_are_served_with_their_length_and_by_ranges()
    {
        var archive = await File.ReadAllBytesAsync(Path.Combine(_site.PackedDir, "site-a.zip"));
        using (var whole = await Get("/content/site-a.zip"))
            Assert.Equal(archive.Length, whole.Content.Headers.ContentLength);
        // An HTTP range includes its last byte, so 100 to 199 is 100 bytes; the C# slice 100..200
        // below leaves out its end and names the same bytes.
        var request = new HttpRequestMessage(HttpMethod.Get, _backend.Address("/content/site-a.zip")) { Headers = { Range = new RangeHeaderValue(100, 199) } };
        using var part = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(100, part.Content.Headers.ContentLength);
        Assert.Equal(archive[100..200], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_item_claim_forecast_needs_the_credentials_and_answers_every_member()
    {
        using (var refused = await Get("/forecast/item-claim"))
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        using var response = await Get("/forecast/item-claim", "Bearer " + FakeAccounts.LiveToken);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        foreach (var member in new[] { "index", "count", "cost", "rate", "cooldown", "type" })
            Assert.True(json.RootElement.TryGetProperty(member, out _), $"member {member}");
    }

    /// <summary>
    /// The index is the hour counted within a twelve-hour cycle, so hour 12 gives 0 and the same
    /// item as hour 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "zeb", 1)]
    [InlineData(2, 2, "zeb", 3)]
    [InlineData(3, 3, "zeb", 1)]
    [InlineData(9, 9, "basicBox", 1)]
    [InlineData(11, 11, "upperBox", 1)]
    [InlineData(12, 0, "zeb", 1)]
    public void The_forecast_follows_a_twelve_hour_cycle(int hour, int index, string type, int count)
    {
        var at = new DateTime(2026, 12, 26, 0, 0, 0, DateTimeKind.Utc).AddHours(hour).AddMinutes(15);
        var forecast = ItemClaimForecast.At(at);
        // 26 December 2026 00:00 UTC starts a cycle.
        Assert.Equal((index, type, count), (forecast.Index, forecast.Type, forecast.Count));
        // The time is 15 minutes past the hour, which leaves 45 minutes, 2700 seconds, to the next
        // one; the hour of the cycle makes no difference to it.
        Assert.Equal(45 * 60, forecast.Cooldown);
    }
}
