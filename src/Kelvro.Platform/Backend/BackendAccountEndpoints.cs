using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The password-reset request and the e-mail verification link. The reset answers the same whether or not the address
/// has an account, and the same when the mail could not be sent, so the endpoint tells nobody which addresses exist.
/// </summary>
internal static class BackendAccountEndpoints
{
    public static void Map(WebApplication app, EmbeddedBackend backend)
    {
        app.MapPost("/password-reset", async (HttpContext context) =>
        {
            var service = backend.PasswordReset;
            if (service is null) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            string? email, lang;
            try
            {
                using var body = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
                email = Text(body.RootElement, "email");
                lang = Text(body.RootElement, "lang") ?? "en-US";
            }
            catch (JsonException) { return BackendErrors.Answer(StatusCodes.Status400BadRequest, "The body is not JSON."); }
            if (string.IsNullOrWhiteSpace(email) || email.Length > 320)
                return BackendErrors.Answer(StatusCodes.Status400BadRequest, "The body names no e-mail address (\"email\").");
            try { await service.SendPasswordResetEmailAsync(email.Trim(), lang); }
            catch (Exception ex) { backend.Log.Warning($"Password reset not sent: {ex.Message}"); }
            return Results.Json(new { sent = true });
        });

        app.MapGet("/auth/verify", async (string? token) =>
        {
            var service = backend.EmailVerification;
            if (service is null) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            bool ok;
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

    private static string? Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Page(string message) =>
        $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kelvro</title></head><body><p>{WebUtility.HtmlEncode(message)}</p></body></html>";
}
