namespace Kelvro.Platform.Plugins;

/// <summary>
/// A native class the app reads only static fields of: the engine's player class ("currentActivity") and
/// "android.content.Context" ("CLIPBOARD_SERVICE").
/// </summary>
public sealed class NativeConstants : NativePlugin
{
    public NativeConstants(string className, IReadOnlyDictionary<string, object?> fields) : base(className)
    {
        foreach (var (name, value) in fields) SetStatic(name, value);
    }

    protected override object? Invoke(string method, object?[] args) => throw Unknown(method);
}
