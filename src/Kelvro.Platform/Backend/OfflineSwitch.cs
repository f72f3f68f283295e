namespace Kelvro.Platform.Backend;

/// <summary>
/// The app-wide offline switch ("--offline", or set by tests). While on, every remote fetch made through
/// <see cref="OfflineMessageHandler"/> fails before it is sent, and the embedded backend drops every request.
/// </summary>
public sealed class OfflineSwitch
{
    private volatile bool _offline;

    public OfflineSwitch(bool offline = false) => _offline = offline;

    public bool IsOffline
    {
        get => _offline;
        set => _offline = value;
    }
}
