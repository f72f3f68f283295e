using System.Collections;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Startup;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Account;

/// <summary>
/// The first-run terms and language choice (panel <see cref="PANELS.Eula"/>). On a new installation (player setting "EULA"
/// unset) it puts itself over the first screen of the main interface scene as soon as the loading overlay is gone; accepting
/// stores "EULA" = 1 and returns to that screen, declining quits. Main thread.
/// </summary>
public sealed class EULAPanel : UIPanel
{
    public const string EulaKey = "EULA";
    public const string ClarificationTr = "/aydinlatma-metni";
    public const string ClarificationEn = "/clarification-text";

    public GameObject? buttonTr, buttonEn;

    /// <summary>The maker's web site holding the clarification text (a setting).</summary>
    public string clarificationSite = "https://kelvro.app";

    public override PANELS Key => PANELS.Eula;

    public override bool shouldRefreshOnReturn => false;

    /// <summary>Whether this installation has accepted the terms.</summary>
    public static bool IsAccepted => World.Current.PlayerSettings.GetInt(EulaKey, 0) == 1;

    /// <summary>In the started app (the root's start-up is complete) a new installation sees this screen before any other of the scene.</summary>
    protected override void Start()
    {
        if (IsAlive(KApp.instance) && KApp.instance.isAppInit && !IsAccepted) StartCoroutine(ShowOverFirstScreen());
    }

    private IEnumerator ShowOverFirstScreen()
    {
        yield return new WaitUntil(() => !IsAlive(KApp.instance) || KApp.instance!.loadingScreen is not { isShown: true });
        if (!IsAccepted && !isVisible) Show();
    }

    protected override void OnShow()
    {
        MessageBoard.PaintStrips();
        StartCoroutine(GetLanguage());
    }

    protected override void OnHide()
    {
    }

    public IEnumerator GetLanguage()
    {
        var locales = AccountSettings.Locales;
        yield return new WaitUntil(() => locales.IsInitialized);
        string culture = locales.SelectedLocale?.Code ?? string.Empty;
        var settings = World.Current.PlayerSettings;
        if (culture == LanguageChoice.Turkish)
        {
            Log.Warning("Language is Turkish");
            settings.SetString(UserInit.SelectedLanguageKey, culture);
            SetToggle(buttonTr, true);
        }
        else if (culture == LanguageChoice.English)
        {
            Log.Warning("Language is English");
            settings.SetString(UserInit.SelectedLanguageKey, culture);
            SetToggle(buttonEn, true);
        }
        else if (KAppServices.Current.Device.SystemLanguage.StartsWith("tr", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("Language Detected is Turkish");
            SetToggle(buttonTr, true);
            ChangeLocalizationToTurkish(true);
        }
        else
        {
            Log.Warning("Language Detected is English");
            SetToggle(buttonEn, true);
            ChangeLocalizationToEnglish(true);
        }
    }

    public void ChangeLocalizationToTurkish(bool isActiveLanguage)
    {
        if (isActiveLanguage) LanguageChoice.Select(LanguageChoice.Turkish);
    }

    public void ChangeLocalizationToEnglish(bool isActiveLanguage)
    {
        if (isActiveLanguage) LanguageChoice.Select(LanguageChoice.English);
    }

    public void ClickedAccept()
    {
        World.Current.PlayerSettings.SetInt(EulaKey, 1);
        SetPropertyForLanguage();
        Hide(true);
    }

    public void SetPropertyForLanguage() =>
        AnalyticsManager.SetUserProperty(AnalyticsManager.Properties.Language,
            AccountSettings.Locales.SelectedCulture() == LanguageChoice.Turkish ? "Turkish" : "English");

    public void ClickedDecline() => World.Current.App.Quit();

    public void ClickedClarificationText()
    {
        string path = AccountSettings.Locales.SelectedCulture() == LanguageChoice.Turkish ? ClarificationTr : ClarificationEn;
        OutsideLink.Open(clarificationSite.TrimEnd('/') + path);
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_useraggreement_buttonlink_clarificationtext);
    }

    private static void SetToggle(GameObject? toggle, bool on)
    {
        if (toggle?.GetComponent<Toggle>() is { } control) control.IsOn = on;
    }
}
