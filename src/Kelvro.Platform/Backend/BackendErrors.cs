using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Kelvro.Platform.Backend;

/// <summary>
/// Error answers of the backend: a small JSON body {"code": "not-found", "message": "..."} with the status it names.
/// Every 4xx answer that carries no body of its own (an unknown address, a refused credential, a wrong method) gets one.
/// </summary>
internal static class BackendErrors
{
    /// <summary>An error answer with a message of its own.</summary>
    public static IResult Answer(int status, string message) =>
        Results.Json(new Body(CodeOf(status), message), statusCode: status);

    /// <summary>Gives every body-less 4xx answer the JSON body of its status.</summary>
    public static void Use(WebApplication app) => app.Use(async (context, next) =>
    {
        var response = context.Response;
        try { await next(context); }
        catch (BadHttpRequestException ex) when (!response.HasStarted)
        {
            // A body over the size limit (413) or a malformed request, found while the endpoint read it.
            response.Clear();
            response.StatusCode = ex.StatusCode;
        }
        if (response.StatusCode is < 400 or >= 500 || response.HasStarted || response.ContentLength > 0 || response.ContentType is not null) return;
        await response.WriteAsJsonAsync(new Body(CodeOf(response.StatusCode), MessageOf(response.StatusCode)), context.RequestAborted);
    });

    private static string CodeOf(int status) =>
        ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase.ToLowerInvariant().Replace(' ', '-') : "client-error";

    private static string MessageOf(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "The request is not valid.",
        StatusCodes.Status401Unauthorized => "The request needs the service's credentials.",
        StatusCodes.Status404NotFound => "Nothing is served at this address.",
        StatusCodes.Status405MethodNotAllowed => "This address does not take this method.",
        StatusCodes.Status413PayloadTooLarge => "The request body is larger than this address takes.",
        _ => $"The request was refused ({status}).",
    };

    private sealed record Body(string Code, string Message);
}
