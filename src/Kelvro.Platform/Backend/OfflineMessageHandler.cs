namespace Kelvro.Platform.Backend;

/// <summary>An HTTP handler that fails every request while the offline switch is on, as a device without network would.</summary>
public sealed class OfflineMessageHandler : DelegatingHandler
{
    private readonly OfflineSwitch _offline;

    public OfflineMessageHandler(OfflineSwitch offline, HttpMessageHandler? inner = null) : base(inner ?? new SocketsHttpHandler())
    {
        _offline = offline;
    }

    /// <summary>A client for remote fetches that honours the switch.</summary>
    public static HttpClient CreateClient(OfflineSwitch offline, TimeSpan? timeout = null) =>
        new(new OfflineMessageHandler(offline)) { Timeout = timeout ?? TimeSpan.FromSeconds(100) };

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (_offline.IsOffline)
            return Task.FromException<HttpResponseMessage>(new HttpRequestException($"Offline: {request.Method} {request.RequestUri?.GetLeftPart(UriPartial.Path)} was not sent."));
        return base.SendAsync(request, cancellationToken);
    }
}
