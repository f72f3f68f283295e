using Kelvro.Engine.Core;
using Kelvro.Engine.UI;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// The clipboard system service ("clipboard"): "getText" and "setText" on the world's one clipboard, the one input
/// fields copy to and paste from (the desktop's clipboard in the window, a clipboard in memory headless).
/// </summary>
public sealed class ClipboardServicePlugin : NativePlugin
{
    private readonly World _world;

    public ClipboardServicePlugin(World world) : base("ClipboardManager") => _world = world;

    protected override object? Invoke(string method, object?[] args)
    {
        var clipboard = UiSystem.For(_world).Clipboard;
        switch (method)
        {
            case "getText": return clipboard.GetText();
            case "setText":
                clipboard.SetText(args.Length > 0 ? args[0] as string ?? string.Empty : string.Empty);
                return null;
            default: throw Unknown(method);
        }
    }
}
