namespace Kelvro.Platform.Plugins;

/// <summary>The native classes of the simulated phone, found by class name with or without a package path.</summary>
public sealed class NativePlugins
{
    private readonly Dictionary<string, NativePlugin> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NativePlugin> _services = new(StringComparer.Ordinal);

    public void Add(NativePlugin plugin) => _byName[plugin.ClassName] = plugin;

    /// <summary>Adds a system service reached through the activity's getSystemService (such as "clipboard").</summary>
    public void AddSystemService(string name, NativePlugin service) => _services[name] = service;

    /// <summary>The plugin of <paramref name="className"/> ("com.example.TesselLocation" or "TesselLocation").</summary>
    public NativePlugin Find(string className)
    {
        if (_byName.TryGetValue(className, out var plugin)) return plugin;
        int dot = className.LastIndexOf('.');
        if (dot >= 0 && _byName.TryGetValue(className[(dot + 1)..], out plugin)) return plugin;
        throw new InvalidOperationException($"No native class '{className}' on this device; known: {string.Join(", ", _byName.Keys)}.");
    }

    public NativePlugin GetSystemService(string name) =>
        _services.TryGetValue(name, out var service) ? service : throw new InvalidOperationException($"No system service '{name}'.");
}
