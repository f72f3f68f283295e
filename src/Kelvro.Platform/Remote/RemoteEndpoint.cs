using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Kelvro.Platform.Remote;

/// <summary>
/// The shared server as one client reaches it: its instances' addresses (any one serves every call), the one in use,
/// and the sign-in token every call carries. A call that cannot reach the instance in use moves to the next; a call
/// that may have reached it is only sent again when sending it twice changes nothing (reads).
/// </summary>
public sealed class RemoteEndpoint : IDisposable
{
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private int _current;

    /// <param name="servers">The instances' base addresses, tried in turn.</param>
    /// <param name="token">The sign-in token of the caller, read for every call (null: anonymous).</param>
    public RemoteEndpoint(IReadOnlyList<Uri> servers, Func<string?>? token = null, HttpClient? http = null)
    {
        if (servers.Count == 0) throw new ArgumentException("The shared server needs at least one address.", nameof(servers));
        Servers = servers;
        Token = token ?? (() => null);
        _ownsHttp = http is null;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Reads a "--Kelvro:Server" value: one address, or several separated by commas.</summary>
    public static IReadOnlyList<Uri> Parse(string value)
    {
        var servers = new List<Uri>();
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new FormatException($"\"{part}\" is not an http(s) address of the shared server.");
            servers.Add(new Uri(uri.GetLeftPart(UriPartial.Authority)));
        }
        if (servers.Count == 0) throw new FormatException("The shared server's address is empty.");
        return servers;
    }

    public IReadOnlyList<Uri> Servers { get; }

    public Func<string?> Token { get; set; }

    /// <summary>The instance calls go to now.</summary>
    public Uri Current => Servers[Volatile.Read(ref _current) % Servers.Count];

    /// <summary>Moves to the next instance when <paramref name="server"/> is still the one in use.</summary>
    public void Failed(Uri server)
    {
        int index = Volatile.Read(ref _current);
        if (Servers[index % Servers.Count] == server) Interlocked.CompareExchange(ref _current, index + 1, index);
    }

    internal async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body, bool idempotent, CancellationToken cancellationToken)
    {
        for (int attempt = 1; ; attempt++)
        {
            var server = Current;
            using var request = new HttpRequestMessage(method, new Uri(server, path));
            if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: StoreWire.Json);
            if (Token() is { Length: > 0 } token) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            try { return await _http.SendAsync(request, cancellationToken).ConfigureAwait(false); }
            catch (HttpRequestException ex) when (attempt < Servers.Count * 2 && (idempotent || ex.HttpRequestError == HttpRequestError.ConnectionError))
            {
                Failed(server);
            }
        }
    }

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
    }
}
