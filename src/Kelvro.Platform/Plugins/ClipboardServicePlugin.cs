using Kelvro.Platform.Device;

namespace Kelvro.Platform.Plugins;

/// <summary>The clipboard system service ("clipboard"): "getText" and "setText" on the device's clipboard.</summary>
public sealed class ClipboardServicePlugin : NativePlugin
{
    private readonly IClipboard _clipboard;

    public ClipboardServicePlugin(IClipboard clipboard) : base("ClipboardManager") => _clipboard = clipboard;

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "getText": return _clipboard.GetText();
            case "setText":
                _clipboard.SetText(args.Length > 0 ? args[0] as string ?? string.Empty : string.Empty);
                return null;
            default: throw Unknown(method);
        }
    }
}
