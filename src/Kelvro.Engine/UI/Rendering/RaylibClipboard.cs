using Raylib_cs;

namespace Kelvro.Engine.UI.Rendering;

/// <summary>The desktop clipboard through Raylib; needs the open window. The window host puts it in <see cref="UiSystem.Clipboard"/>.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
