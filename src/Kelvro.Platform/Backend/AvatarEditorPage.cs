/*
 * Builds one object tree of title, sections and submit button and serializes it to JSON, with the
 * language settled first because each label passes through it. The colour lists come from
 * BackendAvatarEndpoints, which checks submitted choices against the same arrays. The body and
 * hair values are written out here, so a new one must also be accepted by AvatarBuilder's lists
 * and the model id pattern there.
 */
using System.Text.Json;

namespace Kelvro.Platform.Backend;

/// <summary>The avatar service's editor page in the in-app web view's page format, in English or Turkish.</summary>
public static class AvatarEditorPage
{
    public static string Json(string? lang)
    {
        // A null tag gives English; "tr" and "tr-TR" both give Turkish.
        bool tr = lang is not null && lang.StartsWith("tr", StringComparison.OrdinalIgnoreCase);
        string T(string en, string turkish) => tr ? turkish : en;
        // "F1D3B8" is sent as "#F1D3B8"; the build endpoint strips the "#" again before comparing.
        object Colours(string name, string label, string[] values) =>
            new { name, label, kind = "colour", options = values.Select(v => new { value = "#" + v, label = (string?)null }) };
        var page = new
        {
            title = T("Create your avatar", "Avatarını oluştur"),
            sections = new object[]
            {
                new { name = "body", label = T("Body", "Vücut"), kind = "text", options = new[]
                {
                    new { value = "slim", label = T("Slim", "İnce") }, new { value = "regular", label = T("Regular", "Orta") },
                    new { value = "broad", label = T("Broad", "Geniş") },
                } },
                Colours("skin", T("Skin", "Ten"), BackendAvatarEndpoints.Skins),
                new { name = "hair", label = T("Hair", "Saç"), kind = "text", options = new[]
                {
                    new { value = "short", label = T("Short", "Kısa") }, new { value = "long", label = T("Long", "Uzun") },
                    new { value = "none", label = T("None", "Yok") },
                } },
                Colours("hairColour", T("Hair colour", "Saç rengi"), BackendAvatarEndpoints.HairColours),
                Colours("outfit", T("Outfit", "Kıyafet"), BackendAvatarEndpoints.Outfits),
            },
            submit = new { label = T("Done", "Bitti"), busy = T("Building your avatar…", "Avatarın hazırlanıyor…"), action = BackendAvatarEndpoints.BuildPath },
        };
        return JsonSerializer.Serialize(page);
    }
}
