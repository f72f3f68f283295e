using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;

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

    public const string AvatarEditorUrl = "http://127.0.0.1:9/avatar";
    public const string AvatarModelUrl = "http://127.0.0.1:9/avatars/models/made.glb";
    public const string DecoyModelUrl = "http://127.0.0.1:9/avatars/decoy.glb";

    /// <summary>What the avatar editor's build answers as the created model's address.</summary>
    public string AvatarMessage { get; set; } = AvatarModelUrl;

    private static readonly byte[] AvatarModel = Kelvro.Platform.Backend.AvatarBuilder.Build("regular",
        new System.Numerics.Vector3(0.9f, 0.75f, 0.6f), "short", new System.Numerics.Vector3(0.2f, 0.1f, 0.05f), new System.Numerics.Vector3(0.2f, 0.1f, 0.5f));
    public HashSet<string> Catalogues { get; } = new(StringComparer.Ordinal) { CatalogueUrl };
    public string? Translations { get; set; }
    public List<string> Requested { get; } = new();

    /// <summary>The remote settings every environment answers.</summary>
    public Dictionary<string, object?> RemoteSettings { get; } = new(StringComparer.Ordinal) { ["LanguageUrl"] = TranslationUrl };

    /// <summary>Answers a request before the built-in routes when it returns a response (a ping, an address echo).</summary>
    public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>?>? Route { get; set; }

    public int RequestCount(string prefix)
    {
        lock (Requested) return Requested.Count(r => r.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>The key of a small package whose archive the backend really serves, so a test can bring it onto the device.</summary>
    public const string SmallPackageKey = "small";
    public const string SmallArchiveUrl = "http://127.0.0.1:9/content/small.zip";
    public static readonly byte[] SmallArchive = MakeArchive();

    /// <summary>A package answering the key "content" (1 500 000 bytes, never served) and the small package.</summary>
    public static string CatalogueJson(string key) =>
        "{\"version\":1,\"packages\":[" + PackageJson(key, 1500000, new string('a', 64)) + ","
        + PackageJson(SmallPackageKey, SmallArchive.Length, Convert.ToHexStringLower(SHA256.HashData(SmallArchive))) + "]}";

    private static string PackageJson(string key, long size, string sha256) =>
        "{\"key\":\"" + key + "\",\"file\":\"" + key + ".zip\",\"size\":" + size + ",\"sha256\":\"" + sha256 + "\"}";

    private static byte[] MakeArchive()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var writer = new StreamWriter(zip.CreateEntry("package.json").Open());
            writer.Write("{\"key\":\"" + SmallPackageKey + "\"}");
        }
        return buffer.ToArray();
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string url = request.RequestUri!.GetLeftPart(UriPartial.Path);
        lock (Requested) Requested.Add(url);
        if (Offline) return Task.FromException<HttpResponseMessage>(new HttpRequestException("offline"));
        if (Route?.Invoke(request, cancellationToken) is { } routed) return routed;
        if (url == SmallArchiveUrl)
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(SmallArchive) });
        if (url == AvatarModelUrl || url == DecoyModelUrl)
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(AvatarModel) });
        if (url == AvatarEditorUrl + "/models" && request.Method == HttpMethod.Post)
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new { message = AvatarMessage })),
            });
        string? body = null;
        if (url.StartsWith(Address + "remote-config/", StringComparison.Ordinal))
            body = System.Text.Json.JsonSerializer.Serialize(RemoteSettings);
        else if (Catalogues.Contains(url))
            body = CatalogueJson("content");
        else if (url == TranslationUrl)
            body = Translations;
        else if (url == AvatarEditorUrl)
            body = Kelvro.Platform.Backend.AvatarEditorPage.Json(request.RequestUri!.Query.Contains("tr-TR", StringComparison.Ordinal) ? "tr-TR" : "en-US");
        return Task.FromResult(body is null
            ? new HttpResponseMessage(HttpStatusCode.NotFound)
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
    }
}
