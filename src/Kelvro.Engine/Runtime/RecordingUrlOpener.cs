namespace Kelvro.Engine.Runtime;

/// <summary>Keeps the addresses it was asked to open; the headless host's opener. With <see cref="Fails"/> no program takes them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened
    {
        get { lock (_opened) return _opened.ToArray(); }
    }

    /// <summary>Answers that no program took the address, as a desktop without a browser does.</summary>
    public bool Fails { get; set; }

    public Task<bool> Open(Uri url)
    {
        lock (_opened) _opened.Add(url);
        return Task.FromResult(!Fails);
    }
}
