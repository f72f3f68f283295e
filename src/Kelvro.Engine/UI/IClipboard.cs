namespace Kelvro.Engine.UI;

/// <summary>Text clipboard used by input fields for copy, cut and paste. Main thread only.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
