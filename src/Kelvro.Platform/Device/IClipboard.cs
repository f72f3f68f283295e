namespace Kelvro.Platform.Device;

/// <summary>A text clipboard. Main thread.</summary>
public interface IClipboard
{
    /// <summary>Where the text goes ("xclip", "in-process", ...).</summary>
    string Kind { get; }

    string GetText();

    void SetText(string text);
}
