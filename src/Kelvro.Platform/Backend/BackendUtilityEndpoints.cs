using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Backend;

/// <summary>The utility service (ping, item-claim forecast; Basic credentials) and the public address echo.</summary>
internal static class BackendUtilityEndpoints
{
    public static void Map(WebApplication app, EmbeddedBackend backend)
    {
        app.MapGet("/ping", (HttpContext context) =>
            backend.Authorized(context) ? Results.StatusCode(StatusCodes.Status204NoContent) : Unauthorized());

        app.MapGet("/forecast/item-claim", (HttpContext context) =>
            backend.Authorized(context) ? Results.Json(ItemClaimForecast.At(backend.Clock.UtcNow)) : Unauthorized());

        // The caller's address as the server sees it: on loopback that is 127.0.0.1.
        app.MapGet("/ip", (HttpContext context) =>
            Results.Text(context.Connection.RemoteIpAddress?.MapToIPv4().ToString() ?? "", "text/plain"));
    }

    private static IResult Unauthorized() => Results.StatusCode(StatusCodes.Status401Unauthorized);
}
