using System.Collections;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core;

/// <summary>
/// Watches the device clock and records the public address: every 60 s it compares the device's UTC time with the
/// server time ("AppSettings/ClockSettings" field "utc") and shows the clock-error screen when they are 4 minutes or
/// more apart or the server time cannot be read; every 60 s it asks the address echo for the device's public address
/// (<see cref="GetLastIP"/>). A second live guard destroys its own object. Main thread only.
/// </summary>
public sealed class KFraudController : Behaviour
{
    public const string ClockDocument = TesselXRExtension.ClockSettingsPath;
    public const float IntervalSeconds = 60f;

    /// <summary>Whole minutes (fraction dropped) the clocks may differ by.</summary>
    public const int ToleranceMinutes = 3;

    [ThreadStatic] private static KFraudController? _instance;

    private Coroutine? _ipUpdateEnumerator;
    private Coroutine? _checkClockEnumerator;

    /// <summary>The clock-error screen; set by the scene.</summary>
    public GameObject? panelClockError;

    /// <summary>The clock-error screen's try-again button; set by the scene.</summary>
    public Button? panelClockButton;

    public string lastIp = string.Empty;

    private bool _clockChanged;

    public static KFraudController? Instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Log.Error(GameObject.Name + " should be deleted!");
            Destroy(GameObject);
            return;
        }
        _instance = this;
        panelClockButton?.OnClick.AddListener(ClockTryAgain);
    }

    protected override void Start()
    {
        if (_instance != this) return;
        _ipUpdateEnumerator = StartCoroutine(UpdateIp());
        _checkClockEnumerator = StartCoroutine(CheckClock());
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        panelClockButton?.OnClick.RemoveListener(ClockTryAgain);
        _instance = null;
    }

    public string GetLastIP() => lastIp;

    public bool DidUserChangedClock() => _clockChanged;

    public bool isAddressRoutineRunning => _ipUpdateEnumerator is { IsDone: false };

    public bool isClockRoutineRunning => _checkClockEnumerator is { IsDone: false };

    /// <summary>The try-again button: runs the one-shot server-clock check; only an answer of False hides the screen.</summary>
    public void ClockTryAgain()
    {
        if (panelClockButton is not null) panelClockButton.Interactable = false;
        _ = TesselXRExtension.DidUserChangeDateTime(state =>
        {
            if (panelClockButton is not null) panelClockButton.Interactable = true;
            if (state == FirestoreBoolState.False) panelClockError?.SetActive(false);
        });
    }

    /// <summary>
    /// The comparison: true (changed) when the absolute difference in whole minutes, fraction dropped, is above 3;
    /// 3 min 59 s passes and 4 min fails, in both directions.
    /// </summary>
    public static bool IsClockChanged(DateTime serverUtc, DateTime deviceUtc) =>
        Math.Abs((long)(serverUtc - deviceUtc).TotalMinutes) > ToleranceMinutes;

    private IEnumerator UpdateIp()
    {
        while (true)
        {
            if (!GameObject.ActiveInHierarchy) yield break;
            var request = RequestAddress();
            yield return new WaitForTask(request);
            if (request.IsCompletedSuccessfully && request.Result.ok)
            {
                Log.Info("IP updated " + request.Result.text);
                lastIp = request.Result.text.Trim();
            }
            else
            {
                string error = request.IsCompletedSuccessfully ? request.Result.text : request.Exception?.GetBaseException().Message ?? "cancelled";
                Log.Error("IP not updated " + error);
            }
            yield return new WaitForSeconds(IntervalSeconds);
        }
    }

    private IEnumerator CheckClock()
    {
        while (true)
        {
            if (!GameObject.ActiveInHierarchy) yield break;
            var read = TesselFirebaseRoute.GetFirebaseFirestore().Document(ClockDocument).GetSnapshotAsync();
            yield return new WaitForTask(read);
            Compare(read);
            yield return new WaitForSeconds(IntervalSeconds);
        }
    }

    private void Compare(Task<DocumentSnapshot> read)
    {
        if (read.IsCanceled) return;
        var clock = read.IsCompletedSuccessfully ? Convert(read.Result) : null;
        if (clock is null)
        {
            panelClockError?.SetActive(true);
            return;
        }
        if (IsClockChanged(clock.utc.UtcDateTime, Time.UtcNow))
        {
            Log.Error("CheckClock changed");
            _clockChanged = true;
            panelClockError?.SetActive(true);
        }
        else
        {
            Log.Info("CheckClock ok");
            _clockChanged = false;
        }
    }

    /// <summary>The server-time record; none for a missing or unreadable document.</summary>
    private static ClockSettings? Convert(DocumentSnapshot snapshot)
    {
        if (snapshot.Exists && snapshot.ContainsField("utc") && snapshot.GetValueKind("utc") == DocumentValueKind.String)
            Log.Warning($"{ClockDocument}, field \"utc\": text where a timestamp is wanted; read as the instant it names");
        try { return snapshot.Exists ? snapshot.ConvertTo<ClockSettings>() : null; }
        catch (DatabaseException ex)
        {
            Log.Warning("Server time unreadable: " + ex.Message);
            return null;
        }
    }

    private static async Task<(bool ok, string text)> RequestAddress()
    {
        var services = KAppServices.Current;
        var address = KApp.ResolveAddress(services.BuildSettings.AddressEchoUrl);
        if (address is null) return (false, "no address-echo address");
        try
        {
            using var response = await services.Http.GetAsync(address);
            string body = await response.Content.ReadAsStringAsync();
            return response.IsSuccessStatusCode ? (true, body) : (false, ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
        {
            return (false, ex.Message);
        }
    }
}
