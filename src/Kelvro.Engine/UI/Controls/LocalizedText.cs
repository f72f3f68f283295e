using Kelvro.Engine.Core;
using Kelvro.Engine.Localization;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// Binds the <see cref="Text"/> on its object to a key of a string table with integer variables, read from the world's
/// localized strings (world.Strings, or <see cref="Strings"/> when set). It renders again when the locale or a table changes
/// (the strings' Changed event), when a variable or the key changes, and when the world's strings are replaced.
/// A key found in no table shows the key itself and logs a warning. A text whose "{name}" variable is not set yet shows
/// nothing until it is, so an unfilled template never reaches the screen.
/// </summary>
public sealed partial class LocalizedText : Behaviour
{
    private readonly Dictionary<string, int> _variables = new();
    private string _table = string.Empty, _key = string.Empty;
    private ILocalizedStrings? _strings, _subscribed;

    public string Table { get => _table; set { _table = value ?? string.Empty; Render(); } }

    public string Key { get => _key; set { _key = value ?? string.Empty; Render(); } }

    /// <summary>The strings to read; null for the world's.</summary>
    public ILocalizedStrings? Strings { get => _strings; set { _strings = value; Resubscribe(); Render(); } }

    public IReadOnlyDictionary<string, int> Variables => _variables;

    /// <summary>The text last rendered.</summary>
    public string? Rendered { get; private set; }

    public void SetReference(string table, string key)
    {
        _table = table ?? string.Empty;
        _key = key ?? string.Empty;
        Render();
    }

    public void SetVariable(string name, int value)
    {
        if (_variables.TryGetValue(name, out var old) && old == value) return;
        _variables[name] = value;
        Render();
    }

    public void RemoveVariable(string name)
    {
        if (_variables.Remove(name)) Render();
    }

    /// <summary>Looks the text up again and writes it into the text component.</summary>
    public void Render()
    {
        if (destroyed || !IsActiveAndEnabled) return;
        var source = Source;
        var text = GameObject.GetComponent<Text>();
        if (source is null || text is null || _key.Length == 0) return;
        var value = source.GetString(_table, _key, _variables);
        if (value is null)
        {
            GameObject.world.Logger.Warning($"No localized text for key '{_key}' in table '{_table}' ({source.CurrentLocale}) on '{Name}'.");
            value = _key;
        }
        if (Placeholder().IsMatch(value)) value = string.Empty;
        Rendered = value;
        text.Value = value;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\{\w+\}")]
    private static partial System.Text.RegularExpressions.Regex Placeholder();

    private ILocalizedStrings? Source => _strings ?? GameObject.world.Strings;

    protected internal override void OnEnable()
    {
        Resubscribe();
        Render();
    }

    protected internal override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.Changed -= Render;
        _subscribed = null;
    }

    protected internal override void LateUpdate()
    {
        if (!ReferenceEquals(Source, _subscribed))
        {
            Resubscribe();
            Render();
        }
    }

    private void Resubscribe()
    {
        if (!IsActiveAndEnabled) return;
        var source = Source;
        if (ReferenceEquals(source, _subscribed)) return;
        if (_subscribed is not null) _subscribed.Changed -= Render;
        _subscribed = source;
        if (source is not null) source.Changed += Render;
    }
}
