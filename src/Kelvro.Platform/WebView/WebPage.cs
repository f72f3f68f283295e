using System.Text.Json;

namespace Kelvro.Platform.WebView;

/// <summary>
/// A page the in-window web view shows: our own small page format instead of HTML, as JSON
/// <c>{"title", "sections": [{"name", "label", "kind": "text"|"colour", "options": [{"value", "label"}]}], "submit": {"label", "busy", "action"}}</c>.
/// A page carries no script: the view runs only what the app evaluates in it.
/// </summary>
public sealed record WebPage(string Title, IReadOnlyList<WebPageSection> Sections, WebPageSubmit? Submit)
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Reads a page; a text that is not a page throws <see cref="FormatException"/>.</summary>
    public static WebPage Parse(string json)
    {
        WebPage? page;
        try { page = JsonSerializer.Deserialize<WebPage>(json, Options); }
        catch (JsonException ex) { throw new FormatException("not a page: " + ex.Message, ex); }
        if (page is null || page.Title is null || page.Sections is null) throw new FormatException("not a page: no title or sections");
        foreach (var section in page.Sections)
            if (section?.Name is null || section.Options is null || section.Options.Count == 0 || section.Options.Any(o => o?.Value is null))
                throw new FormatException("not a page: a section without a name or options");
        return page;
    }
}

public sealed record WebPageSection(string Name, string Label, string Kind, IReadOnlyList<WebPageOption> Options)
{
    public bool IsColour => string.Equals(Kind, "colour", StringComparison.OrdinalIgnoreCase);
}

public sealed record WebPageOption(string Value, string? Label);

/// <summary>The page's one action: its choices are posted as a JSON object to <see cref="Action"/> (same origin only).</summary>
public sealed record WebPageSubmit(string Label, string? Busy, string Action);
