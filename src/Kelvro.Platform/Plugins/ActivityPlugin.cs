namespace Kelvro.Platform.Plugins;

/// <summary>The app's current activity: "getSystemService"(name) gives a system service such as "clipboard".</summary>
public sealed class ActivityPlugin : NativePlugin
{
    private readonly NativePlugins _plugins;

    public ActivityPlugin(NativePlugins plugins) : base("Activity") => _plugins = plugins;

    protected override object? Invoke(string method, object?[] args) => method switch
    {
        "getSystemService" => _plugins.GetSystemService(TextArgument(args, 0, method)),
        _ => throw Unknown(method),
    };
}
