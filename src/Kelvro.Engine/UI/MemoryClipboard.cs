namespace Kelvro.Engine.UI;

/// <summary>A clipboard held in memory: the default headless, and a test double.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
