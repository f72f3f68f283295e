using System.Collections;
using System.Net;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Core;

/// <summary>
/// Tells the user when the backend cannot be reached: 30 s after waking, and every 60 s after, it pings the utility
/// service with the signed-in user's own sign-in token; any answer but 204 (a time-out after 50 s included) shows the
/// no-connection overlay and stops the pings until the retry button, which pings at once. Before a sign-in there is no
/// token to send, and the service's 401 shows that it answered. Main thread only.
/// </summary>
public sealed class InternetConnectionChecker : Behaviour
{
    public const string PingKey = "UtilityPing";
    public const string AuthorizationHeader = "AUTHORIZATION";
    public const float FirstCheckSeconds = 30f;
    public const float IntervalSeconds = 60f;
    public static readonly TimeSpan PingTimeout = TimeSpan.FromSeconds(50);

    [ThreadStatic] private static InternetConnectionChecker? _instance;

    /// <summary>The no-connection overlay; set by the scene.</summary>
    public GameObject? container;

    /// <summary>The overlay's retry button; set by the scene.</summary>
    public Button? retryButton;

    private bool _warnedPlainHttp;

    /// <summary>Whether the last ping passed; none before the first answer (or time-out).</summary>
    public bool? lastPingPassed { get; private set; }

    /// <summary>The first copy that woke; later copies work all the same.</summary>
    public static InternetConnectionChecker? Instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        retryButton?.OnClick.AddListener(RetryConnection);
    }

    // Routines start once the component is enabled, so the first check is started here.
    protected override void Start() => StartCoroutine(FirstCheck());

    protected override void OnDestroy()
    {
        retryButton?.OnClick.RemoveListener(RetryConnection);
        if (_instance == this) _instance = null;
    }

    /// <summary>Stops the pings and pings again at once; the overlay is hidden until a ping fails.</summary>
    public void RetryConnection()
    {
        StopAllCoroutines();
        StartCoroutine(Check());
    }

    public void ConnectionFail(bool fail) => container?.SetActive(fail);

    /// <summary>"Bearer " and the signed-in user's sign-in token; null before a sign-in.</summary>
    public string? Authenticate() => SignInAuthorization();

    /// <summary>The utility service's authorization value: the caller's own sign-in, kept out of the log.</summary>
    internal static string? SignInAuthorization()
    {
        if (KAppServices.Current.Auth.SignInToken is not { Length: > 0 } token) return null;
        var value = "Bearer " + token;
        World.Current.Logger.Redactor.AddSecret(value);
        return value;
    }

    private IEnumerator FirstCheck()
    {
        yield return new WaitForSeconds(FirstCheckSeconds);
        StartCoroutine(Check());
    }

    private IEnumerator Check()
    {
        ConnectionFail(false);
        while (true)
        {
            string? authorization = Authenticate();
            // The time-out runs on the world's clock, so a hung request fails after 50 s of app time.
            using var timeout = new CancellationTokenSource();
            var ping = Ping(authorization, timeout.Token);
            float started = Time.UnscaledTime;
            while (!ping.IsCompleted && Time.UnscaledTime - started < PingTimeout.TotalSeconds) yield return null;
            if (!ping.IsCompleted) timeout.Cancel();
            lastPingPassed = ping.IsCompletedSuccessfully && ping.Result;
            if (lastPingPassed != true)
            {
                ConnectionFail(true);
                yield break;
            }
            yield return new WaitForSeconds(IntervalSeconds);
        }
    }

    /// <summary>True for an answer of 204, or of 401 to a ping without a sign-in; every failure (network, time-out, another status) is false.</summary>
    private async Task<bool> Ping(string? authorization, CancellationToken cancellation)
    {
        var address = PingAddress();
        if (address is null) return false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            if (authorization is not null) request.Headers.TryAddWithoutValidation(AuthorizationHeader, authorization);
            using var response = await KAppServices.Current.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation);
            return response.StatusCode == HttpStatusCode.NoContent || authorization is null && response.StatusCode == HttpStatusCode.Unauthorized;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    private Uri? PingAddress()
    {
        var services = KAppServices.Current;
        string text = services.RemoteConfig?.GetString(PingKey, services.BuildSettings.UtilityPing) ?? services.BuildSettings.UtilityPing;
        var address = KApp.ResolveAddress(text);
        if (address is not null && address.Scheme == Uri.UriSchemeHttp && !address.IsLoopback && !_warnedPlainHttp)
        {
            _warnedPlainHttp = true;
            Log.Warning($"The utility ping {address.GetLeftPart(UriPartial.Path)} is plain http off this machine: its credentials travel unencrypted");
        }
        return address;
    }
}
