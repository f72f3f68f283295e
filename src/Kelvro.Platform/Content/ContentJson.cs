/*
 * Holds the settings catalogues and package manifests are read with, matching property names by
 * exact case, and an indented copy for writing.
 */
using System.Text.Json;

namespace Kelvro.Platform.Content;

internal static class ContentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };
}
