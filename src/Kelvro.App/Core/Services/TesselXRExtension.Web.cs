using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Core.Services;

public static partial class TesselXRExtension
{
    /// <summary>Time-out of a POST and of an image download.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A routine: a HEAD request; calls back once with "Content-Length" (0 without the header), or -1 when the request failed.</summary>
    public static IEnumerator GetFileSize(string url, Action<long>? result)
    {
        var size = HeadLength(url);
        yield return new WaitForTask(size);
        result?.Invoke(size.IsCompletedSuccessfully ? size.Result : -1);
    }

    /// <summary>
    /// A routine: "GET" sends a plain GET; "POST" sends <paramref name="data"/> as UTF-8 JSON with a 30 s time-out and, when
    /// <paramref name="token"/> is not empty, a bearer authorization. <paramref name="done"/> gets the finished request, whether
    /// it succeeded or not. Any other method sends nothing and never calls back. The token never reaches the log.
    /// </summary>
    public static IEnumerator Request(string url, string method, string? token, string? data, Action<TesselWebRequest>? done)
    {
        if (method is not ("GET" or "POST")) yield break;
        if (!string.IsNullOrEmpty(token)) Log.Current.Redactor.AddSecret(token);
        var request = new TesselWebRequest(url, method);
        var send = Send(request, token, data);
        yield return new WaitForTask(send);
        done?.Invoke(request);
    }

    private static async Task Send(TesselWebRequest request, string? token, string? data)
    {
        var address = KApp.ResolveAddress(request.url);
        if (address is null)
        {
            request.result = WebRequestResult.ConnectionError;
            request.error = "not an http address";
            return;
        }
        using var message = new HttpRequestMessage(request.method == "POST" ? HttpMethod.Post : HttpMethod.Get, address);
        using var timeout = new CancellationTokenSource();
        if (request.method == "POST")
        {
            message.Content = new StringContent(data ?? string.Empty, Encoding.UTF8, "application/json");
            if (!string.IsNullOrEmpty(token)) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            timeout.CancelAfter(RequestTimeout);
        }
        try
        {
            using var response = await KAppServices.Current.Http.SendAsync(message, timeout.Token);
            request.responseCode = (long)response.StatusCode;
            request.text = await response.Content.ReadAsStringAsync(timeout.Token);
            request.result = response.IsSuccessStatusCode ? WebRequestResult.Success : WebRequestResult.ProtocolError;
            if (!response.IsSuccessStatusCode) request.error = "HTTP/1.1 " + request.responseCode + " " + response.ReasonPhrase;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            request.result = WebRequestResult.ConnectionError;
            request.error = ex is OperationCanceledException ? "Request timeout" : ex.Message;
        }
    }

    private static async Task<long> HeadLength(string url)
    {
        var address = KApp.ResolveAddress(url) ?? throw new HttpRequestException("not an http address: " + url);
        using var message = new HttpRequestMessage(HttpMethod.Head, address);
        using var response = await KAppServices.Current.Http.SendAsync(message);
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? 0;
    }
}
