namespace Kelvro.Engine.Runtime;

/// <summary>Keeps the addresses it was asked to open; the headless host's opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened
    {
        get { lock (_opened) return _opened.ToArray(); }
    }

    public void Open(Uri url)
    {
        lock (_opened) _opened.Add(url);
    }
}
