using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The hosts the backend answers for: a request whose Host header names another is refused with 400, so a page of
/// another site cannot reach the loopback backend through a name that resolves to it. The rooms service also checks
/// each connection's Origin against them.
/// </summary>
public sealed class BackendHosts
{
    private readonly HashSet<string> _hosts;

    /// <param name="configured">Hosts as "name:port", or "name" for the backend's own port; none: the loopback names.</param>
    public BackendHosts(IEnumerable<string>? configured, int port)
    {
        var given = configured?.Select(h => h.Trim()).Where(h => h.Length > 0).ToList();
        if (given is null || given.Count == 0) given = ["127.0.0.1", "localhost", "[::1]"];
        _hosts = new HashSet<string>(given.Select(h => WithPort(h, port)), StringComparer.OrdinalIgnoreCase);
    }

    public IReadOnlyCollection<string> Hosts => _hosts;

    /// <summary>Whether a Host header value ("name:port") is one of the allowed hosts.</summary>
    public bool Allows(string? host) => host is { Length: > 0 } && _hosts.Contains(host);

    /// <summary>Whether an Origin header value names an allowed host over http or https; a request without one passes.</summary>
    public bool AllowsOrigin(string? origin)
    {
        if (string.IsNullOrEmpty(origin)) return true;
        return Uri.TryCreate(origin, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
               uri.AbsolutePath == "/" && Allows(uri.Authority);
    }

    private static string WithPort(string host, int port)
    {
        bool bracketed = host.StartsWith('[');
        bool hasPort = bracketed ? host.Contains("]:", StringComparison.Ordinal) : host.Contains(':');
        return hasPort ? host : host + ":" + port;
    }

    /// <summary>Refuses other hosts; answers HEAD on a GET route as the GET would, without its body.</summary>
    internal static void Use(WebApplication app, Func<BackendHosts?> hosts) => app.Use(async (context, next) =>
    {
        if (hosts() is not { } allowed || !allowed.Allows(context.Request.Host.Value))
        {
            await BackendErrors.Answer(StatusCodes.Status400BadRequest, "This host is not served here.").ExecuteAsync(context);
            return;
        }
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await next(context);
            return;
        }
        var body = context.Response.Body;
        context.Request.Method = HttpMethods.Get;
        context.Response.Body = Stream.Null;
        try { await next(context); }
        finally
        {
            context.Response.Body = body;
            context.Request.Method = HttpMethods.Head;
        }
    });
}
