namespace Kelvro.App.Core.Startup;

/// <summary>One entry of the translation file.</summary>
public sealed class LanguageKeyValue
{
    /// <summary>The key in the table "UIText", compared exactly.</summary>
    public string? Key { get; set; }

    public long Id { get; set; }

    /// <summary>Text per locale culture name.</summary>
    public Dictionary<string, string>? translations { get; set; }
}
