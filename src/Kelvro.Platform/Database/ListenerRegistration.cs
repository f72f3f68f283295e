namespace Kelvro.Platform.Database;

/// <summary>A live listener. After <see cref="Stop"/> (main thread) no further callback runs, even one already queued.</summary>
public sealed class ListenerRegistration
{
    private IDisposable? _provider;

    internal ListenerRegistration() { }

    public bool IsActive { get; private set; } = true;

    internal void Attach(IDisposable provider)
    {
        _provider = provider;
        if (!IsActive) provider.Dispose();
    }

    public void Stop()
    {
        if (!IsActive) return;
        IsActive = false;
        _provider?.Dispose();
    }
}
