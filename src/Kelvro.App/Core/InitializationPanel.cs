using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Startup;
using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Runtime;
using Kelvro.Engine.Settings;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Core;

/// <summary>
/// The first screen. While start-up runs the loading overlay is up; a failure offers the retry popup. After start-up it
/// checks the app's version against the remote settings, runs the onboarding and the location and camera prompts once
/// per installation, starts the location updates, stays up until 3.5 s after the first scene was loaded and then loads
/// the main interface on the event home page (a timed event is current) or on home. Main thread only.
/// </summary>
public sealed class InitializationPanel : Behaviour
{
    public const string LatestVersionKey = "LatestVersion";
    public const string OnboardedKey = "Onboarded";
    public const string AskedLocationKey = "askedLocation";
    public const string AskedCameraKey = "askedCamera";
    public const string MinimumVersionKey = "MinimumAndroidVersion";
    public const string CurrentVersionKey = "CurrentAndroidVersion";
    public const string LocationChild = "Location";
    public const string CameraChild = "Camera";
    public const string BackdropChild = "Color_Background";
    public const float PollSeconds = 0.1f;
    public const float MinimumSeconds = 3.5f;

    public GameObject? onBoarding;
    public GameObject? retryPopup;
    public GameObject? permissionPanelParent;
    public GameObject? currentVersionPopup;
    public GameObject? minimumVersionPopup;

    public string lastEnvironment = string.Empty;
    public string buildNumberString = string.Empty;
    public bool isWaitingForUpdatePopup;

    /// <summary>The test-build label's two lines, drawn over everything; set by the view.</summary>
    public Text? projectLabel;
    public Text? buildNumberLabel;

    private double _sceneLoadedAt;
    private bool _succeedSubscribed;

    /// <summary>Where the app's own store page is; opened only when it is http or https.</summary>
    public string storeUrl = KAppBuildSettings.DefaultStoreUrl;

    /// <summary>The panel the main interface was asked for; none before the switch.</summary>
    public PANELS? destinationPanel { get; private set; }

    protected override void Awake() => _sceneLoadedAt = Time.TimeAsDouble;

    protected override void OnEnable()
    {
        KAppInit.Failed += ShowRetryInitializationButton;
        if (!_succeedSubscribed)
        {
            KApp.Succeed += AppInitSucceed;
            _succeedSubscribed = true;
        }
        var services = KAppServices.Current;
        lastEnvironment = services.CloudApp.ProjectId;
        storeUrl = services.BuildSettings.StoreUrl;
        Log.Info("Environment " + lastEnvironment);
        buildNumberString = BuildNumber.Read();
    }

    protected override void OnDisable() => KAppInit.Failed -= ShowRetryInitializationButton;

    protected override void OnDestroy()
    {
        if (_succeedSubscribed) KApp.Succeed -= AppInitSucceed;
        _succeedSubscribed = false;
    }

    /// <summary>Test builds show the project id and the build number on one line at the bottom; production shows nothing.</summary>
    protected override void LateUpdate()
    {
        bool show = lastEnvironment != RemoteSettingsInit.EnvironmentProdKelvro;
        if (projectLabel is null || buildNumberLabel is null) return;
        projectLabel.GameObject.SetActive(show);
        buildNumberLabel.GameObject.SetActive(show);
        if (!show) return;
        projectLabel.Value = lastEnvironment;
        buildNumberLabel.Value = buildNumberString;
    }

    /// <summary>The retry popup's button: runs start-up again (it resumes at the failed service) and hides the popup.</summary>
    public void ClickedRetry()
    {
        retryPopup?.SetActive(false);
        _ = KApp.instance?.Init();
    }

    /// <summary>The optional-update popup's later button.</summary>
    public void HideUpdatePopUp()
    {
        currentVersionPopup?.SetActive(false);
        isWaitingForUpdatePopup = false;
        KApp.instance?.loadingScreen?.Show();
    }

    /// <summary>Both update popups' update button: opens the app's store page; the popup stays.</summary>
    public void OpenApplicationStore()
    {
        UI.OutsideLink.Open(storeUrl);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_display_popup_warning_updateapp_button_update);
    }

    public void ClickedSkipOnBoard() => PlayerSettings.SetInt(OnboardedKey, 1);

    public void ClickedLocationAllow() =>
        TesselPermissionController.Instance?.CheckIfLocationPermissionGranted(_ =>
        {
            PlayerSettings.SetString(AskedLocationKey, "true");
            Child(LocationChild)?.SetActive(false);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_permission_location_button_accept);
        });

    public void ClickedCameraAllow() =>
        TesselPermissionController.Instance?.CheckIfCameraPermissionGranted(_ =>
        {
            PlayerSettings.SetString(AskedCameraKey, "true");
            Child(CameraChild)?.SetActive(false);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_permission_camera_button_accept);
        });

    public void ClickedLocationLater()
    {
        PlayerSettings.SetString(AskedLocationKey, "true");
        Child(LocationChild)?.SetActive(false);
    }

    public void ClickedCameraLater()
    {
        PlayerSettings.SetString(AskedCameraKey, "true");
        Child(CameraChild)?.SetActive(false);
    }

    private void ShowRetryInitializationButton() => retryPopup?.SetActive(true);

    private void AppInitSucceed()
    {
        CheckAppVersion();
        _ = Logged(WaitForPopUp());
    }

    /// <summary>Shows the forced or the optional update popup when the remote settings ask for a newer version.</summary>
    public UpdateDecision CheckAppVersion()
    {
        string appVersion = Application.Version;
        if (!PlayerSettings.HasKey(LatestVersionKey)) PlayerSettings.SetString(LatestVersionKey, appVersion);
        var config = KAppServices.Current.RemoteConfig;
        string minimum = config?.GetString(MinimumVersionKey, appVersion) ?? appVersion;
        string current = config?.GetString(CurrentVersionKey, appVersion) ?? appVersion;
        Log.Info("App version " + appVersion);
        var decision = AppVersion.Decide(appVersion, minimum, current, out string? error);
        if (error is not null) Log.Error(error);
        switch (decision)
        {
            case UpdateDecision.ForcedUpdate:
                minimumVersionPopup?.SetActive(true);
                break;
            case UpdateDecision.OptionalUpdate:
                currentVersionPopup?.SetActive(true);
                break;
            default:
                Log.Info(string.Format("Latest Version:{0}", appVersion));
                return decision;
        }
        isWaitingForUpdatePopup = true;
        KApp.instance?.loadingScreen?.Hide();
        return decision;
    }

    private async Task WaitForPopUp()
    {
        while (isWaitingForUpdatePopup) await Awaitable.WaitForSecondsAsync(PollSeconds);

        if (PlayerSettings.GetInt(OnboardedKey, -1) != 1)
        {
            onBoarding?.SetActive(true);
            while (PlayerSettings.GetInt(OnboardedKey, -1) != 1)
            {
                KApp.instance?.loadingScreen?.Hide();
                await Awaitable.WaitForSecondsAsync(PollSeconds);
            }
            onBoarding?.SetActive(false);
        }

        if (!PlayerSettings.HasKey(AskedLocationKey)) Child(LocationChild)?.SetActive(true);
        if (!PlayerSettings.HasKey(AskedCameraKey)) Child(CameraChild)?.SetActive(true);
        while (!PlayerSettings.HasKey(AskedLocationKey) || !PlayerSettings.HasKey(AskedCameraKey))
        {
            permissionPanelParent?.SetActive(true);
            Child(BackdropChild)?.SetActive(true);
            KApp.instance?.loadingScreen?.Hide();
            await Awaitable.WaitForSecondsAsync(PollSeconds);
        }

        KApp.instance?.GetComponent<TesselLocationService>()?.StartUpdatingLocation();
        if (_succeedSubscribed) KApp.Succeed -= AppInitSucceed;
        _succeedSubscribed = false;

        Log.Info(string.Format("Time still waiting {0}", SinceSceneLoad()));
        while (SinceSceneLoad() < MinimumSeconds)
        {
            Log.Info(string.Format("Time still waiting {0}", SinceSceneLoad()));
            await Awaitable.WaitForSecondsAsync(PollSeconds);
        }

        var destination = KEventController.instance?.currentKEvent is not null ? PANELS.KEventHome : PANELS.Home;
        destinationPanel = destination;
        _ = SceneUtility.LoadMainUIScene(destination, null);
    }

    private double SinceSceneLoad() => Time.TimeAsDouble - _sceneLoadedAt;

    private GameObject? Child(string name) => permissionPanelParent?.Transform.Find(name)?.GameObject;

    private static async Task Logged(Task sequence)
    {
        try { await sequence; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Exception(ex, "InitializationPanel"); }
    }
}
