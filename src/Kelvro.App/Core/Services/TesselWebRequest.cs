namespace Kelvro.App.Core.Services;

/// <summary>A finished web request as <see cref="TesselXRExtension.Request"/> hands it to its caller.</summary>
public sealed class TesselWebRequest
{
    public TesselWebRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public string url { get; }

    public string method { get; }

    public WebRequestResult result { get; internal set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public long responseCode { get; internal set; }

    /// <summary>The response body as text; empty when none arrived.</summary>
    public string text { get; internal set; } = string.Empty;

    /// <summary>Why the request failed; none on success.</summary>
    public string? error { get; internal set; }
}
