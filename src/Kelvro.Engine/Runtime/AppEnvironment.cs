using System.Reflection;
using Kelvro.Engine.Logging;

namespace Kelvro.Engine.Runtime;

/// <summary>
/// What the application knows of itself and its device: version, folders, frame rate, quality levels, memory,
/// focus and quitting, the low-memory warning and opening addresses.
/// </summary>
public sealed class AppEnvironment
{
    public static readonly string[] DefaultQualityNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    private readonly IUrlOpener _urlOpener;
    private readonly Logger? _log;
    private int _qualityLevel;

    public AppEnvironment(AppPaths paths, IUrlOpener urlOpener, Logger? log = null, string? version = null)
    {
        paths.Create();
        PersistentDataPath = paths.DataPath;
        TemporaryCachePath = paths.CachePath;
        _urlOpener = urlOpener;
        _log = log;
        Version = version ?? ReadVersion();
        _qualityLevel = _qualityNames.Count - 1;
        SystemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    public string Version { get; }

    public string PersistentDataPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>Frames a second the host aims for; -1 leaves the host's default (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Accepted for the app's sake; a desktop window keeps running without focus anyway.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Accepted for the app's sake; no effect on a desktop.</summary>
    public int SleepTimeout { get; set; }

    public const int NeverSleep = -1;

    /// <summary>Device memory in MB; settable so tests can play a small phone.</summary>
    public int SystemMemorySize { get; set; }

    private IReadOnlyList<string> _qualityNames = DefaultQualityNames;

    /// <summary>The quality levels, lowest first. Setting them (a device with fewer levels, in tests) selects the highest.</summary>
    public IReadOnlyList<string> QualityNames
    {
        get => _qualityNames;
        set
        {
            if (value is null || value.Count == 0) throw new ArgumentException("At least one quality level is needed.", nameof(value));
            _qualityNames = value.ToArray();
            _qualityLevel = _qualityNames.Count - 1;
        }
    }

    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            int clamped = Math.Clamp(value, 0, QualityNames.Count - 1);
            if (clamped == _qualityLevel) return;
            _qualityLevel = clamped;
            _log?.Info($"Quality level set to {clamped} ({QualityNames[clamped]}).");
            QualityChanged?.Invoke(clamped);
        }
    }

    public event Action<int>? QualityChanged;

    /// <summary>Raised on the main thread when the device warns of low memory (a debug key and tests raise it here).</summary>
    public event Action? LowMemory;

    public void RaiseLowMemory() => LowMemory?.Invoke();

    public bool IsFocused { get; internal set; } = true;

    public bool IsQuitting { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http or https address through the desktop's handler; anything else is refused and logged. False when the
    /// address was refused or no program could be started; the handler's own answer comes with <see cref="OpenUrlAsync"/>.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        var opening = OpenUrlAsync(url);
        return !opening.IsCompleted || opening.Result;
    }

    /// <summary>Opens an address as <see cref="OpenUrl"/> does and completes with whether a program took it; a failure is logged.</summary>
    public async Task<bool> OpenUrlAsync(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log?.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            if (await _urlOpener.Open(uri)) return true;
            _log?.Warning($"Could not open '{uri}': no program took it.");
            return false;
        }
        catch (Exception ex)
        {
            _log?.Warning($"Could not open '{uri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Opens a folder that exists on this machine in the desktop's file manager; anything else is refused and logged.</summary>
    public bool OpenFolder(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !Directory.Exists(path))
        {
            _log?.Warning($"Refused to open the folder '{path}': it is not an existing folder.");
            return false;
        }
        try
        {
            _ = _urlOpener.Open(new Uri(path));
            return true;
        }
        catch (Exception ex)
        {
            _log?.Warning($"Could not open the folder '{path}': {ex.Message}");
            return false;
        }
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppEnvironment).Assembly;
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
