using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvro.Engine.Mathematics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The avatar-creation service: its editor page ("/avatar", in the page format of the in-app web view, English or
/// Turkish by "lang"), the build of a model from the editor's choices and the built models. A model's address names its
/// choices ("/avatars/models/{body}-{skin}-{hair}-{hairColour}-{outfit}.glb"), so models need no storage and are
/// built once per run.
/// </summary>
internal static partial class BackendAvatarEndpoints
{
    public const string EditorPath = "/avatar";
    public const string BuildPath = "/avatar/models";
    public const string ModelsPath = "/avatars/models/";

    internal static readonly string[] Skins = ["F1D3B8", "D9A77E", "A8744F", "6B4430"];
    internal static readonly string[] HairColours = ["2B1D14", "6E4A2A", "C9A15A", "8A8A8E"];
    internal static readonly string[] Outfits = ["38197A", "1F6F5C", "B0413E", "2E4A7D"];

    [GeneratedRegex("^(slim|regular|broad)-([0-9A-F]{6})-(short|long|none)-([0-9A-F]{6})-([0-9A-F]{6})$")]
    private static partial Regex ModelIdPattern();

    private static readonly ConcurrentDictionary<string, byte[]> Built = new(StringComparer.Ordinal);

    public static void Map(WebApplication app, EmbeddedBackend backend)
    {
        app.MapGet(EditorPath, (string? lang) => Results.Text(AvatarEditorPage.Json(lang), "application/json"));

        app.MapPost(BuildPath, async (HttpContext context) =>
        {
            Dictionary<string, string>? choices;
            try { choices = await JsonSerializer.DeserializeAsync<Dictionary<string, string>>(context.Request.Body); }
            catch (JsonException) { return Results.BadRequest(); }
            var id = choices is null ? null : ModelId(choices);
            if (id is null) return Results.BadRequest();
            string address = backend.BaseAddress!.ToString().TrimEnd('/') + ModelsPath + id + ".glb";
            return Results.Json(new { message = address });
        });

        app.MapGet(ModelsPath + "{file}", (string file) =>
        {
            if (!file.EndsWith(".glb", StringComparison.Ordinal)) return Results.NotFound();
            var match = ModelIdPattern().Match(file[..^4]);
            if (!match.Success) return Results.NotFound();
            var bytes = Built.GetOrAdd(match.Value, _ => AvatarBuilder.Build(match.Groups[1].Value, Rgb(match.Groups[2].Value),
                match.Groups[3].Value, Rgb(match.Groups[4].Value), Rgb(match.Groups[5].Value)));
            return Results.Bytes(bytes, "model/gltf-binary");
        });
    }

    /// <summary>The model id of a set of choices; none when a choice is missing or not one the editor offers.</summary>
    internal static string? ModelId(IReadOnlyDictionary<string, string> choices)
    {
        var parts = new[]
        {
            Pick(choices, "body", AvatarBuilder.BodyShapes, colour: false), Pick(choices, "skin", Skins, colour: true),
            Pick(choices, "hair", AvatarBuilder.HairStyles, colour: false), Pick(choices, "hairColour", HairColours, colour: true),
            Pick(choices, "outfit", Outfits, colour: true),
        };
        return parts.Any(p => p is null) ? null : string.Join('-', parts);
    }

    private static string? Pick(IReadOnlyDictionary<string, string> choices, string name, IEnumerable<string> allowed, bool colour)
    {
        if (!choices.TryGetValue(name, out var value) || value is null) return null;
        string normal = colour ? value.TrimStart('#').ToUpperInvariant() : value;
        return allowed.Contains(normal) ? normal : null;
    }

    private static Vector3 Rgb(string hex)
    {
        var c = Color.FromHex("#" + hex);
        return new Vector3(c.R, c.G, c.B);
    }
}
