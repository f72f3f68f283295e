using System.Text.Json;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// A .gltf file names its buffers and images by URI. Before one is decoded, every such URI must be embedded data or a
/// plain relative path that stays inside the package, so a model cannot make the loader read other files.
/// </summary>
internal static class GltfReferences
{
    public static void Check(string gltfPath, PackageFiles package, string relativePath)
    {
        if (!gltfPath.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) return;
        using var document = JsonDocument.Parse(File.ReadAllText(gltfPath));
        var folder = relativePath.Contains('/') ? relativePath[..relativePath.LastIndexOf('/')] : "";
        foreach (var list in new[] { "buffers", "images" })
        {
            if (!document.RootElement.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
            foreach (var item in items.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var uri) || uri.ValueKind != JsonValueKind.String) continue;
                var text = uri.GetString()!;
                if (text.StartsWith("data:", StringComparison.Ordinal)) continue;
                var target = Uri.UnescapeDataString(text);
                var joined = folder.Length == 0 ? target : folder + "/" + target;
                if (!PackagePaths.IsSafeRelative(target) || !PackagePaths.IsAllowedEntry(joined))
                    throw new ContentException($"Package '{package.PackageKey}': model '{relativePath}' refers to '{text}', which is not a file of the package.");
                package.Resolve(joined);
            }
        }
    }
}
