/*
 * Serves fixed texts from a dictionary built once, whatever table or variables are asked for; a
 * repeated key throws in the constructor and an unknown one answers null.
 */
using Kelvro.Engine.Localization;

namespace Kelvro.App.Tests.UI;

/// <summary>One locale's "UIText" table from a few pairs.</summary>
internal sealed class DictionaryStrings : ILocalizedStrings
{
    private readonly Dictionary<string, string> _texts;

    public DictionaryStrings(params (string Key, string Text)[] texts) => _texts = texts.ToDictionary(t => t.Key, t => t.Text);

    public string CurrentLocale => "en-US";

    public string? GetString(string table, string key, IReadOnlyDictionary<string, int>? variables = null) =>
        _texts.TryGetValue(key, out var text) ? text : null;

    /// <summary>
    /// Subscribers are dropped, since neither locale nor texts change.
    /// </summary>
    public event Action? Changed { add { } remove { } }
}
