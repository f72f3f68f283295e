/*
 * Map registers four routes, whose handlers share the backend and, for reset requests, two
 * limiters. A reset starts with a JSON post that queues the mail; the mailed link opens a form
 * carrying the token, and posting that form hands token and new password to the reset service.
 * Verification takes a single GET. The services are read from the backend on each request, and a
 * null one gives a bare 503. Text reads the JSON fields, while ResetForm and Page build the HTML.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The password-reset request, the reset link's page and the e-mail verification link. The reset answers the same, and
/// at once, whether or not the address has an account and whether or not the mail could be sent, so the endpoint tells
/// nobody which addresses exist; requests are limited per address and per client.
/// </summary>
internal static class BackendAccountEndpoints
{
    public static void Map(WebApplication app, EmbeddedBackend backend)
    {
        // Both limiters are created once, when the routes are mapped, and captured by the handler.
        // Created inside it, they would start counting afresh with each request.
        var perAddress = new RequestLimiter(backend.Clock, backend.Options.ResetsPerAddress, backend.Options.ResetWindow);
        var perClient = new RequestLimiter(backend.Clock, backend.Options.ResetsPerClient, backend.Options.ResetWindow);
        app.MapPost("/password-reset", async (HttpContext context) =>
        {
            var service = backend.PasswordReset;
            if (service is null) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            string? email, lang;
            try
            {
                using var body = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
                // A missing or non-string "email" comes back as null and is refused below with
                // 400, before either limiter counts the request.
                email = Text(body.RootElement, "email");
                lang = Text(body.RootElement, "lang") ?? "en-US";
            }
            catch (JsonException) { return BackendErrors.Answer(StatusCodes.Status400BadRequest, "The body is not JSON."); }
            if (string.IsNullOrWhiteSpace(email) || email.Length > 320)
                return BackendErrors.Answer(StatusCodes.Status400BadRequest, "The body names no e-mail address (\"email\").");
            email = email.Trim();
            // Counted by the address as typed (lower case) whether or not it has an account, so a limit tells nothing either.
            string client = context.Connection.RemoteIpAddress?.ToString() ?? "";
            // The client is tested first, so a request refused there never reaches the per-address
            // count. Requests without a remote address share the empty client key.
            if (!perClient.TryTake(client) || !perAddress.TryTake(email.ToLowerInvariant()))
            {
                backend.Log.Warning("Password reset refused: too many requests");
                // Retry-After is given in whole seconds and names the full window, not the time
                // left in it: the default 15 minutes gives 900.
                context.Response.Headers.RetryAfter = ((int)backend.Options.ResetWindow.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return BackendErrors.Answer(StatusCodes.Status429TooManyRequests, "Too many password reset requests; try again later.");
            }
            // The answer goes before the work, so its time is the same whether or not the address has an account.
            _ = Task.Run(async () =>
            {
                // Nothing awaits this task, so a failure must be caught and logged here or it
                // would go unnoticed. It uses only the captured strings and service, not the
                // HttpContext, which may be finished with by then.
                try { await service.SendPasswordResetEmailAsync(email, lang).ConfigureAwait(false); }
                catch (Exception ex) { backend.Log.Warning($"Password reset not sent: {ex.Message}"); }
            });
            return Results.Json(new { sent = true });
        });

        // The reset mail's link: a page that takes the new password, and its form's answer.
        app.MapGet("/auth/reset", (string? token) => string.IsNullOrEmpty(token)
            ? Results.Content(Page("This reset link is not valid or has expired."), "text/html", statusCode: 400)
            : Results.Content(ResetForm(token, null), "text/html"));

        app.MapPost("/auth/reset", async (HttpContext context) =>
        {
            var service = backend.PasswordReset;
            if (service is null) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            // ReadFormAsync throws on a content type that is not a form, so this is tested first.
            if (!context.Request.HasFormContentType) return BackendErrors.Answer(StatusCodes.Status400BadRequest, "The reset form was not sent.");
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            // A field missing from the form becomes an empty string, so the checks below need no
            // null case.
            string token = form["token"].ToString(), password = form["password"].ToString(), again = form["confirm"].ToString();
            // The token goes back into the new form, so the user can try again from the same link;
            // the service has not been called yet.
            if (password != again)
                return Results.Content(ResetForm(token, "The two passwords differ."), "text/html", statusCode: 400);
            bool ok;
            // An empty token skips the service call. A false result and an exception end in the
            // same 400 page, with the exception's message going only to the log.
            try { ok = token.Length > 0 && await service.ConfirmPasswordResetAsync(token, password); }
            catch (Exception ex)
            {
                backend.Log.Warning($"Password reset failed: {ex.Message}");
                ok = false;
            }
            return ok
                ? Results.Content(Page("Your password is changed. You can sign in with it in the app."), "text/html")
                : Results.Content(Page("The password was not changed: the link is not valid or has expired, or the password is too short."), "text/html", statusCode: 400);
        });

        app.MapGet("/auth/verify", async (string? token) =>
        {
            var service = backend.EmailVerification;
            if (service is null) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            bool ok;
            // A missing token gives false without a call to the service, and an exception is
            // turned into the same answer.
            try { ok = !string.IsNullOrEmpty(token) && await service.ConfirmEmailVerificationAsync(token); }
            catch (Exception ex)
            {
                backend.Log.Warning($"E-mail verification failed: {ex.Message}");
                ok = false;
            }
            return ok
                ? Results.Content(Page("Your e-mail address is verified. You can return to the app."), "text/html")
                : Results.Content(Page("This verification link is not valid or has expired."), "text/html", statusCode: 400);
        });
    }

    /// <summary>
    /// The kind is checked first because TryGetProperty throws on anything but an object. A body of
    /// [] or {"email": 5} therefore gives null.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The hidden field carries the token from the link to the post, and the field names must match
    /// those the POST handler reads. The token comes from the request, so it is encoded: a quote in
    /// it becomes &amp;quot; and cannot end the attribute.
    /// </summary>
    private static string ResetForm(string token, string? problem) =>
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kelvro</title></head><body>" +
        (problem is null ? "" : $"<p>{WebUtility.HtmlEncode(problem)}</p>") +
        "<form method=\"post\" action=\"/auth/reset\">" +
        $"<input type=\"hidden\" name=\"token\" value=\"{WebUtility.HtmlEncode(token)}\">" +
        "<p><label>New password <input type=\"password\" name=\"password\" autocomplete=\"new-password\" required></label></p>" +
        "<p><label>Again <input type=\"password\" name=\"confirm\" autocomplete=\"new-password\" required></label></p>" +
        "<p><button type=\"submit\">Change the password</button></p></form></body></html>";

    /// <summary>
    /// The message is plain text; markup in it would be shown literally, as it is encoded.
    /// </summary>
    private static string Page(string message) =>
        $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kelvro</title></head><body><p>{WebUtility.HtmlEncode(message)}</p></body></html>";
}
