using System.Net;

namespace Kelvro.App.Tests.Support;

/// <summary>
/// The backend's HTTP answers the app core asks for: remote settings per environment, catalogues and the translation file.
/// Offline, every request fails as a device without network would.
/// </summary>
internal sealed class FakeBackend : HttpMessageHandler
{
    public static readonly Uri Address = new("http://127.0.0.1:9/");
    public const string CatalogueUrl = "http://127.0.0.1:9/content/catalogue.json";
    public const string TranslationUrl = "http://127.0.0.1:9/translations/UIText.json";

    public bool Offline { get; set; }
    public HashSet<string> Catalogues { get; } = new(StringComparer.Ordinal) { CatalogueUrl };
    public string? Translations { get; set; }
    public List<string> Requested { get; } = new();

    public int RequestCount(string prefix)
    {
        lock (Requested) return Requested.Count(r => r.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>One package answering the key "content", 1 500 000 bytes.</summary>
    public static string CatalogueJson(string key) =>
        "{\"version\":1,\"packages\":[{\"key\":\"" + key + "\",\"file\":\"" + key + ".zip\",\"size\":1500000,\"sha256\":\"" + new string('a', 64) + "\"}]}";

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string url = request.RequestUri!.GetLeftPart(UriPartial.Path);
        lock (Requested) Requested.Add(url);
        if (Offline) return Task.FromException<HttpResponseMessage>(new HttpRequestException("offline"));
        string? body = null;
        if (url.StartsWith(Address + "remote-config/", StringComparison.Ordinal))
            body = "{\"LanguageUrl\":\"" + TranslationUrl + "\"}";
        else if (Catalogues.Contains(url))
            body = CatalogueJson("content");
        else if (url == TranslationUrl)
            body = Translations;
        return Task.FromResult(body is null
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
    }
}
