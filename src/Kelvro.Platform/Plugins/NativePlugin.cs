using System.Globalization;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// A stand-in for a native class the app calls by name through the bridge: methods by name with plain arguments and
/// a plain result. An unknown method throws, as the bridge does.
/// </summary>
public abstract class NativePlugin
{
    protected NativePlugin(string className) => ClassName = className;

    /// <summary>The class's simple name ("TesselLocation"); the app may ask for it with any package path.</summary>
    public string ClassName { get; }

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args)
    {
        var result = Invoke(method, args);
        if (result is T typed) return typed;
        if (result is null && default(T) is null) return default!;
        return (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture)!;
    }

    protected abstract object? Invoke(string method, object?[] args);

    protected MissingMethodException Unknown(string method) => new($"{ClassName} has no method '{method}'.");

    protected static string TextArgument(object?[] args, int index, string method) =>
        index < args.Length && args[index] is string s ? s
            : throw new ArgumentException($"{method} expects a text as argument {index + 1}.", nameof(args));
}
