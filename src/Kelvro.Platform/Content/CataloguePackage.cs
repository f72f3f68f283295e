using System.Text.Json.Serialization;

namespace Kelvro.Platform.Content;

/// <summary>One package of a catalogue. Every text here comes from a server: none of it is ever used as a local path.</summary>
public sealed class CataloguePackage
{
    [JsonPropertyName("key")]
    public string Key { get; set; } = "";

    /// <summary>Archive file, relative to the catalogue's address.</summary>
    [JsonPropertyName("file")]
    public string File { get; set; } = "";

    [JsonPropertyName("size")]
    public long Size { get; set; }

    /// <summary>Lower-case hex SHA-256 of the archive.</summary>
    [JsonPropertyName("sha256")]
    public string Sha256 { get; set; } = "";

    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = new();

    /// <summary>Further keys this package answers besides <see cref="Key"/>.</summary>
    [JsonPropertyName("keys")]
    public List<string> Keys { get; set; } = new();

    [JsonPropertyName("hasScene")]
    public bool HasScene { get; set; }

    /// <summary>Template keys (file stems under templates/).</summary>
    [JsonPropertyName("templates")]
    public List<string> Templates { get; set; } = new();

    /// <summary>Audio clip and texture keys, each mapped to its path inside the archive.</summary>
    [JsonPropertyName("assets")]
    public Dictionary<string, string> Assets { get; set; } = new();

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Key)) throw new ContentException("A catalogue package has no key.");
        if (string.IsNullOrWhiteSpace(File)) throw new ContentException($"Package '{Key}' names no file.");
        if (Size < 0) throw new ContentException($"Package '{Key}' has a negative size.");
        if (Sha256.Length != 64 || !Sha256.All(Uri.IsHexDigit))
            throw new ContentException($"Package '{Key}' has no valid SHA-256.");
        foreach (var (assetKey, path) in Assets)
            if (!PackagePaths.IsAssetPath(path))
                throw new ContentException($"Package '{Key}' maps asset '{assetKey}' to '{path}', which is not an audio or texture file of the package.");
    }

    /// <summary>Every key that resolves to this package.</summary>
    public IEnumerable<string> AllKeys() => new[] { Key }.Concat(Keys).Concat(Templates).Concat(Assets.Keys).Distinct(StringComparer.Ordinal);
}
