using System.Globalization;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// A stand-in for a native class the app calls by name through the bridge: methods by name with plain arguments and
/// a plain result, static fields, static methods ("getInstance" gives the class's one object) and construction. An
/// unknown method or field throws, as the bridge does.
/// </summary>
public abstract class NativePlugin
{
    private readonly Dictionary<string, object?> _statics = new(StringComparer.Ordinal);

    protected NativePlugin(string className) => ClassName = className;

    /// <summary>The class's simple name ("TesselLocation"); the app may ask for it with any package path.</summary>
    public string ClassName { get; }

    /// <summary>Whether "getInstance" needs the static field "mainActivity" set first (the plugin works through the activity).</summary>
    protected virtual bool NeedsMainActivity => false;

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => As<T>(Invoke(method, args));

    public T CallStatic<T>(string method, params object?[] args) => As<T>(InvokeStatic(method, args));

    public void SetStatic(string field, object? value) => _statics[field] = value;

    public T GetStatic<T>(string field) => _statics.TryGetValue(field, out var value)
        ? As<T>(value)
        : throw new MissingFieldException($"{ClassName} has no static field '{field}'.");

    /// <summary>A new object of the class with these constructor arguments.</summary>
    public NativePlugin New(params object?[] args) => Construct(args);

    protected abstract object? Invoke(string method, object?[] args);

    protected virtual object? InvokeStatic(string method, object?[] args)
    {
        if (method != "getInstance") throw Unknown(method);
        if (NeedsMainActivity && !(_statics.TryGetValue("mainActivity", out var activity) && activity is ActivityPlugin))
            throw new InvalidOperationException($"{ClassName}.getInstance: the static field 'mainActivity' is not set to the current activity.");
        return this;
    }

    protected virtual NativePlugin Construct(object?[] args) =>
        throw new MissingMethodException($"{ClassName} has no constructor taking {args.Length} argument(s).");

    protected MissingMethodException Unknown(string method) => new($"{ClassName} has no method '{method}'.");

    protected static string TextArgument(object?[] args, int index, string method) =>
        index < args.Length && args[index] is string s ? s
            : throw new ArgumentException($"{method} expects a text as argument {index + 1}.", nameof(args));

    private static T As<T>(object? result)
    {
        if (result is T typed) return typed;
        if (result is null && default(T) is null) return default!;
        return (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture)!;
    }
}
