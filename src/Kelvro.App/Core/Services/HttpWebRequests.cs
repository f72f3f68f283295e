namespace Kelvro.App.Core.Services;

/// <summary>Plain GETs through the app's HTTP client (whose handler honours the offline switch); an error status faults the task.</summary>
public sealed class HttpWebRequests(HttpClient http) : IWebRequests
{
    public async Task<string> GetTextAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            throw new HttpRequestException("not an http address: " + url);
        using var response = await http.GetAsync(address).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }
}
