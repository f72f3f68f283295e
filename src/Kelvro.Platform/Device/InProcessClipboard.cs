namespace Kelvro.Platform.Device;

/// <summary>A clipboard inside the process, for machines without a desktop clipboard tool and for tests.</summary>
public sealed class InProcessClipboard : IClipboard
{
    private string _text = string.Empty;

    public string Kind => "in-process";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
