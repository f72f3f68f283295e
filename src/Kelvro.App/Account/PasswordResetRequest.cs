using System.Text;
using System.Text.Json;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Account;

/// <summary>
/// The password-reset request: a POST of {"email", "lang"} as indented UTF-8 JSON to the address of "PasswordResetUrl".
/// The endpoint answers the same for known and unknown addresses, so the answer says only whether the request arrived.
/// </summary>
public static class PasswordResetRequest
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The request body, members in the order "email", "lang".</summary>
    public static string Body(string email, string lang) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = email, ["lang"] = lang }, Indented);

    /// <summary>
    /// Sends the body and answers true only for a success status. Any other status (a 500 included: the server failed, so no
    /// mail went out) and a network failure or time-out answer false. Never faults.
    /// </summary>
    public static async Task<bool> SendAsync(HttpClient http, Uri address, string body)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Accept.ParseAdd("application/json");
        try
        {
            using var response = await http.SendAsync(request, timeout.Token);
            Log.Info(string.Format("Password reset request answered {0}", (int)response.StatusCode));
            if (response.IsSuccessStatusCode) return true;
            Log.Warning(string.Format("Password reset request failed: HTTP {0}", (int)response.StatusCode));
            return false;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            Log.Warning("Password reset request failed: " + ex.Message);
            return false;
        }
    }
}
