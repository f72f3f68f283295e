using System.Collections;
using System.Net;
using System.Text;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Core;

/// <summary>
/// Tells the user when the backend cannot be reached: 30 s after waking, and every 60 s after, it pings the utility
/// service with Basic authentication; any answer but 204 (a time-out after 50 s included) shows the no-connection
/// overlay and stops the pings until the retry button, which pings at once. Main thread only.
/// </summary>
public sealed class InternetConnectionChecker : Behaviour
{
    public const string PingKey = "UtilityPing";
    public const string UserNameKey = "UtilityUsername";
    public const string PasswordKey = "UtilityPassword";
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

    /// <summary>"Basic " and the Base64 form of the ISO-8859-1 bytes of "user:password".</summary>
    public string Authenticate() => BasicAuthorization();

    /// <summary>The utility service's authorization value, from the remote settings or the build's fallback; kept out of the log.</summary>
    internal static string BasicAuthorization()
    {
        var (user, password) = Credentials();
        var value = "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(user + ":" + password));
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
        string authorization = Authenticate();
        World.Current.Logger.Redactor.AddSecret(authorization);
        while (true)
        {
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

    /// <summary>True only for an answer of 204; every failure (network, time-out, 401, another status) is false.</summary>
    private async Task<bool> Ping(string authorization, CancellationToken cancellation)
    {
        var address = PingAddress();
        if (address is null) return false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.TryAddWithoutValidation(AuthorizationHeader, authorization);
            using var response = await KAppServices.Current.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation);
            return response.StatusCode == HttpStatusCode.NoContent;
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

    private static (string user, string password) Credentials()
    {
        var services = KAppServices.Current;
        var settings = services.BuildSettings;
        var config = services.RemoteConfig;
        string user = config?.GetString(UserNameKey, settings.UtilityUserName) ?? settings.UtilityUserName;
        string password = config?.GetString(PasswordKey, settings.UtilityPassword) ?? settings.UtilityPassword;
        World.Current.Logger.Redactor.AddSecret(password);
        return (user, password);
    }
}
