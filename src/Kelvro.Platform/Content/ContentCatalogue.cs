using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvro.Platform.Content;

/// <summary>
/// A remote content catalogue: the packages a content server offers, each with its archive file (relative to the
/// catalogue's address), size, SHA-256 and the keys it answers. Written by <see cref="ContentPacker"/>.
/// </summary>
public sealed class ContentCatalogue
{
    public const string FileName = "catalog.json";

    [JsonPropertyName("version")]
    public int Version { get; set; } = 1;

    [JsonPropertyName("packages")]
    public List<CataloguePackage> Packages { get; set; } = new();

    public static ContentCatalogue Parse(string json)
    {
        var catalogue = JsonSerializer.Deserialize<ContentCatalogue>(json, ContentJson.Options)
            ?? throw new ContentException("The catalogue is empty.");
        foreach (var package in catalogue.Packages) package.Validate();
        return catalogue;
    }

    public string ToJson() => JsonSerializer.Serialize(this, ContentJson.Indented);
}
