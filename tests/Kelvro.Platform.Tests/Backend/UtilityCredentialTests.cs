/*
 * Checks how an installation's utility credentials are made, stored and kept out of public view,
 * using embedded backends on a temporary content site. Backend builds a backend over a given data
 * folder, ServedCredentials confirms the remote settings hide the password before returning the
 * pair, and Ping turns a pair into an HTTP status. The test starts and stops three backends in
 * turn, two of them over the same folder, so persistence and separation both depend on the data
 * folder alone.
 */
using System.Net;
using System.Text.Json;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Backend;
using Kelvro.Platform.Tests.Content;

namespace Kelvro.Platform.Tests.Backend;

[Collection(LoopbackCollection.Name)]
public sealed class UtilityCredentialTests : IDisposable
{
    private readonly ContentTestSite _site = new();
    private readonly HttpClient _http = new();

    /// <summary>
    /// The new logger and capture sink made on each call keep one backend's log apart from
    /// another's, and dataDir is the only option that differs between calls. The backend is
    /// returned unstarted, so the caller must start it before asking for addresses to request.
    /// </summary>
    private (EmbeddedBackend Backend, CaptureSink Log) Backend(string dataDir)
    {
        var log = new Logger(() => DateTime.UnixEpoch);
        var capture = new CaptureSink();
        log.AddSink(capture);
        var options = new BackendOptions { ContentRoot = _site.Root, PackedContentDir = _site.PackedDir, DataDir = dataDir };
        return (new EmbeddedBackend(options, new OfflineSwitch(), new VirtualClock(DateTime.UnixEpoch), log), capture);
    }

    // The installation's credentials, as its operator reads them; the settings every client reads never carry them.
    private async Task<(string User, string Password)> ServedCredentials(EmbeddedBackend backend)
    {
        var settings = await _http.GetStringAsync(backend.Address("/remote-config/test-kelvro"));
        Assert.DoesNotContain(backend.Utility.Password, settings);
        Assert.DoesNotContain("UtilityPassword", settings);
        return (backend.Utility.UserName, backend.Utility.Password);
    }

    private async Task<HttpStatusCode> Ping(EmbeddedBackend backend, string user, string password)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, backend.Address("/ping"));
        // Adding the header without validation sends the value exactly as BasicCredentials built
        // it, with no parsing by the client.
        request.Headers.TryAddWithoutValidation("Authorization", BasicCredentials.HeaderValue(user, password));
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Each_installation_makes_its_own_credentials_keeps_them_private_and_never_serves_them_as_remote_settings()
    {
        string here = Path.Combine(_site.Root, "data-here"), there = Path.Combine(_site.Root, "data-there");
        var (first, firstLog) = Backend(here);
        await first.EnsureStartedAsync();
        var served = await ServedCredentials(first);
        Assert.Equal(HttpStatusCode.NoContent, await Ping(first, served.User, served.Password));
        Assert.True(served.Password.Length >= 32, "a short generated password");
        await first.StopAsync();

        var file = Path.Combine(here, UtilityCredentials.FileName);
        // Unix file modes are not supported on Windows, so the check is skipped there; elsewhere
        // the file must be readable and writable by its owner only, mode 600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The same installation keeps them across a restart; another one has its own.
        var (again, againLog) = Backend(here);
        await again.EnsureStartedAsync();
        // Tuple equality compares the user name and the password together.
        Assert.Equal(served, await ServedCredentials(again));
        await again.StopAsync();
        var (other, otherLog) = Backend(there);
        await other.EnsureStartedAsync();
        var otherServed = await ServedCredentials(other);
        Assert.NotEqual(served.Password, otherServed.Password);
        // A pair that is valid for the first installation must get 401 here, which shows the
        // backend compares against its own credentials.
        Assert.Equal(HttpStatusCode.Unauthorized, await Ping(other, served.User, served.Password));
        await other.StopAsync();

        // Nothing logged names a password, not even a line that tries to.
        first.Log.Info($"utility password {served.Password}");
        other.Log.Info($"utility password {otherServed.Password}");
        Assert.DoesNotContain(served.Password, firstLog.AllText() + againLog.AllText());
        Assert.DoesNotContain(otherServed.Password, otherLog.AllText());
        // This guards the two checks above: it proves the deliberate line did reach the sink, so
        // the password is absent because it was removed and not because nothing was logged.
        Assert.Contains("utility password", firstLog.AllText());
    }

    public void Dispose()
    {
        _http.Dispose();
        _site.Dispose();
    }
}
