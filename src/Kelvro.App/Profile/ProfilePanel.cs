/*
 * Fills the profile screen from the account store and runs its menu, windows and links. OnShow
 * drives a showing: InitializeProfilePanel writes the labels and starts the once-a-second energy
 * routine, then the social links load in the background while the summary window opens. The menu
 * handlers go through Open, which closes the listed windows before switching one on. Label texts
 * are either bound to a string-table key by SetKey or written by SetPlain, and both work on the
 * same LocalizedText component, so one undoes the other. Tasks that nobody awaits are wrapped in
 * Logged, which turns their failure into a warning.
 */
using System.Collections;
using System.Globalization;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;
using Kelvro.Platform.Auth;

namespace Kelvro.App.Profile;

/// <summary>
/// The signed-in user's profile (panel <see cref="PANELS.Profile"/>): the summary with level, energy countdown and token
/// balance, a side menu opening one window at a time (summary, activities, inventory, guide, about, clarification text,
/// coins, feedback, downloaded content, personal settings), referral sharing and the social links. Refilled on every
/// showing. Its view (<see cref="ProfilePanelView"/>) sets the fields before the object first wakes. Main thread only.
/// </summary>
public sealed partial class ProfilePanel : UIPanel
{
    public const string SocialMediaPath = "AppSettings/SocialMediaURLs";
    /// <summary>
    /// SideMenuAway waits this long instead of listening for the clip's end, so its callback stays
    /// in step with the slide only while the clip lasts equally long.
    /// </summary>
    public const float SideMenuSeconds = 0.25f;

    public static readonly Color AvatarNameEmptyColor = Color.FromBytes(144, 145, 146);
    public static readonly Color AvatarNameColor = Color.FromBytes(25, 25, 26);
    public static readonly Color NeutralOutline = Color.FromBytes(214, 214, 216);
    public static readonly Color PickedDropdown = Color.FromBytes(56, 25, 122);

    public Text? usernameText, avatarNameText, referralText, levelNumber, levelPercent, zebCount;
    public Slider? levelSlider, energySlider;
    public Text? energyCount, energyRemainingHour;
    public Button? createAvatarButton;
    public BaseSwipeUpController? createAvatarSwipe;
    public GameObject? sideMenu, sideMenuBackground;
    public GameObject? windowProfile, windowInventory, windowUserGuide, windowClarification, windowFeedback,
        windowContentManagement, windowAboutUs, windowPersonalInfo, windowMyActivities, windowOrvels;
    public Text? clarificationText, windowOrvelsText;
    public Slider? myActivitiesSlider;
    public Text? myActivitiesPercent;
    public Transform? myActivitiesContainer;
    /// <summary>
    /// Called once per portal with the container as parent. UpdateMyActivities looks up the
    /// children "Location_Name", "Location_City_Country", "Slider" and "Slider/Text" in the
    /// returned row by path, so renaming one of them leaves that part unfilled.
    /// </summary>
    public Func<Transform, GameObject>? activityRowTemplate;
    public Color notColorType1 = Palette.Success, notColorType2 = Palette.Error;
    public string errorSprite = UI.Icons.Error, successSprite = UI.Icons.CheckCircle, infoSprite = UI.Icons.Info;
    public List<ContentSizeFitter>? contentSizeFitterOrder;
    /// <summary>
    /// Emptied and refilled by GetSocialMediaUrls; until the download ends the list is empty and
    /// OpenSocial returns false.
    /// </summary>
    public List<string> socialmediaURLs = new();
    public string userProviderId = string.Empty;

    /// <summary>The maker's web site (a setting).</summary>
    public string websiteUrl = "https://kelvro.app";

    /// <summary>The built-in default of the remote "ExchangeUrl" (a setting).</summary>
    public string exchangeUrlDefault = "https://kelvro.app/exchange";

    /// <summary>
    /// Handle of the running energy routine, kept so that the next showing can stop it before
    /// starting another.
    /// </summary>
    private Coroutine? _energyRoutine;

    /// <summary>The level line's string-table key ("Level {level}") and its number's variable.</summary>
    public const string LevelKey = "ui_main_level", LevelVariable = "level";

    public override PANELS Key => PANELS.Profile;

    public override bool shouldRefreshOnReturn => true;

    private BoardIcons Icons => new(errorSprite, successSprite, infoSprite);

    /// <summary>
    /// Read anew on each use and null when there is no store, which is why the readers below carry
    /// fallback values.
    /// </summary>
    private static Core.Users.UserManager? Store => AccountSettings.Store;

    private static IAuthService Auth => KAppServices.Current.Auth;

    protected override void OnShow()
    {
        var strips = TesselSafeAreaController.instance;
        strips?.ChangeTopBarColor(Color.White);
        strips?.ChangeBottomBarColor(Color.White);
        InitializeProfilePanel();
        // Not awaited, so the panel appears without waiting for the network. The method clears the
        // list before its first await, so links from the previous showing are already gone when
        // this line returns.
        _ = Logged(GetSocialMediaUrls(), "GetSocialMediaUrls");
        CloseAllWindows();
        windowProfile?.SetActive(true);
        // The last provider in the list is the one kept: with two linked providers the second
        // wins. No signed-in user or an empty list gives an empty string.
        userProviderId = Auth.CurrentUser?.Providers is { Count: > 0 } providers ? providers[^1] : string.Empty;
        UpdateSettingsButtonByLoginType();
        if (createAvatarButton is not null)
        {
            string avatarUrl = Store?.userInformation?.avatarUrl ?? string.Empty;
            // The decoy model does not count as an avatar of the user's own, so with it the create
            // button stays enabled at full opacity and opens the swipe-up.
            bool made = avatarUrl.Length > 0 && avatarUrl != AccountSettings.DecoyModelUrl;
            createAvatarButton.Interactable = !made;
            // The whole outlined button dims, not only its border.
            if (createAvatarButton.GameObject.GetComponent<CanvasGroup>() is { } look) look.Alpha = made ? 0.4f : 1f;
            // OnShow runs again on each showing; without the removal the listeners would pile up
            // and one click would call ShowScroll several times.
            createAvatarButton.OnClick.RemoveAllListeners();
            if (!made) createAvatarButton.OnClick.AddListener(() => createAvatarSwipe?.ShowScroll());
        }
    }

    protected override void OnHide() { }

    public void ClickedBack() => Hide(true);

    public bool IsEmailAccount => userProviderId == AuthProviderIds.Password;

    /// <summary>
    /// Without a store the labels are still written with their fallbacks (level 1, progress 0,
    /// empty names), and the method returns before the activity tree, the balance request and the
    /// energy routine, which need one.
    /// </summary>
    public void InitializeProfilePanel()
    {
        var information = Store?.userInformation;
        SetAvatarNameTexts();
        if (usernameText is not null) usernameText.Value = "@" + (information?.username ?? string.Empty);
        if (referralText is not null) referralText.Value = information?.referral?.referralId ?? string.Empty;
        float progress = information?.userLevel?.currentProgress ?? 0f;
        if (levelSlider is not null) levelSlider.Value = progress;
        // Read back from the slider, so the percent text agrees with what the bar holds; without a
        // slider the raw progress is used.
        float shown = levelSlider?.Value ?? progress;
        // The word comes from the string table in the user's language, the number as the variable.
        if (levelNumber?.GetComponent<LocalizedText>() is { } level) level.SetVariable(LevelVariable, information?.userLevel?.userLevel ?? 1);
        // The cast cuts the fraction off instead of rounding: 0.456 gives 45.6 and shows "% 45".
        // Progress above 1 is capped, so 1.2 shows "% 100".
        if (levelPercent is not null) levelPercent.Value = "% " + Math.Min(100, (int)(shown * 100)).ToString(CultureInfo.InvariantCulture);
        var store = Store;
        if (store is null) return;
        store.CreateActivityTree();
        _ = Logged(store.GetZEBCollectedItemCount(balance =>
        {
            // The balance may arrive after the panel was destroyed, so that is checked before the
            // label is touched.
            if (!Destroyed && zebCount is { } label) label.Value = balance.ToString(CultureInfo.InvariantCulture);
        }), "GetZEBCollectedItemCount");
        // Every showing runs one energy routine: the previous one stops first.
        if (_energyRoutine is not null) StopCoroutine(_energyRoutine);
        _energyRoutine = StartCoroutine(EnergyRoutine());
    }

    /// <summary>One tick of the energy labels at <paramref name="now"/>; true when the store should recompute the energy.</summary>
    public bool ShowEnergy(DateTimeOffset now)
    {
        var store = Store;
        if (store is null) return false;
        int current = store.currentEnergy, capacity = store.consumableBase;
        // The cast makes this a fraction: 3 of 5 gives 0.6, where integer division would give 0. A
        // capacity of zero skips the division and shows an empty bar.
        if (energySlider is not null) energySlider.Value = capacity > 0 ? (float)current / capacity : 0f;
        if (energyCount is not null) energyCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, capacity);
        // Reaching or exceeding the capacity counts as full, and so does 0 of 0.
        bool full = current >= capacity;
        // While nextTime lies ahead nothing is due: the label shows the full text or the
        // countdown, and the result is false. With nextTime 30 seconds after now and 3 of 5 units,
        // the countdown covers those 30 seconds.
        if (store.nextTime > now)
        {
            if (!full)
            {
                SetPlain(energyRemainingHour, UserManager.RefillCountdown(store.nextTime, now));
            }
            else
            {
                SetKey(energyRemainingHour, "ui_main_profile_full_energy");
            }
            return false;
        }
        // The refill time has been reached. A store that is not full keeps the label's last text
        // here, and the result stays true on later ticks until nextTime is ahead again.
        if (full) SetKey(energyRemainingHour, "ui_main_profile_full_energy");
        return true;
    }

    /// <summary>
    /// Has no end of its own; InitializeProfilePanel stops it through _energyRoutine. The recompute
    /// is not awaited: ShowEnergy reads the store afresh on each tick, so changed values appear on
    /// a later one.
    /// </summary>
    private IEnumerator EnergyRoutine()
    {
        while (true)
        {
            if (ShowEnergy(Time.UtcNow)) Store?.CalculateConsumeDataAsync();
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The side menu's clips: it slides in from the right and out again over <see cref="SideMenuSeconds"/>.</summary>
    public const string SidebarAppear = "Sidebar_Appear", SidebarDisappear = "Sidebar_Disappear";

    private ClipPlayer? SideMenuAnimator => sideMenu?.GetComponent<ClipPlayer>();

    /// <summary>
    /// The menu is switched on before its clip plays, matching the check in SideMenuDisappear,
    /// which plays a clip only on a menu that is active in the hierarchy.
    /// </summary>
    public void SideMenuAppear()
    {
        sideMenu?.SetActive(true);
        SideMenuAnimator?.Play(SidebarAppear);
        sideMenuBackground?.SetActive(true);
    }

    /// <summary>Slides the menu away; it is switched off once the clip ends (at once when there is no clip or it is not shown).</summary>
    public void SideMenuDisappear()
    {
        sideMenuBackground?.SetActive(false);
        if (sideMenu is null) return;
        if (SideMenuAnimator is { } animator && sideMenu.ActiveInHierarchy)
        {
            // Removing first keeps a single subscription however often the menu is closed;
            // removing a handler that is not there does nothing.
            animator.ClipFinished -= OnSideMenuClipFinished;
            animator.ClipFinished += OnSideMenuClipFinished;
            animator.Play(SidebarDisappear);
        }
        else
        {
            sideMenu.SetActive(false);
        }
    }

    /// <summary>
    /// The subscription outlives the closing clip, so the end of the opening clip arrives here too.
    /// The name check keeps that one from switching off a menu that has just slid in.
    /// </summary>
    private void OnSideMenuClipFinished(string clip)
    {
        if (clip == SidebarDisappear) sideMenu?.SetActive(false);
    }

    /// <summary>
    /// Starts the slide and calls back after SideMenuSeconds; the argument is always true, so it
    /// carries no result.
    /// </summary>
    public void WaitForSideMenuDisappear(Action<bool> disappeared) => StartCoroutine(SideMenuAway(disappeared));

    private IEnumerator SideMenuAway(Action<bool> disappeared)
    {
        SideMenuDisappear();
        yield return new WaitForSeconds(SideMenuSeconds);
        disappeared(true);
    }

    /// <summary>
    /// A new window has to be added to this array, or it stays open beside the next one that Open
    /// shows. Unset windows are skipped.
    /// </summary>
    public void CloseAllWindows()
    {
        foreach (var window in new[] { windowProfile, windowInventory, windowUserGuide, windowClarification, windowFeedback,
                     windowContentManagement, windowAboutUs, windowPersonalInfo, windowMyActivities, windowOrvels })
            window?.SetActive(false);
    }

    /// <summary>
    /// With slideAway false the side menu is left as it stands. The callback is empty because the
    /// window is already open and nothing has to follow the slide.
    /// </summary>
    private void Open(GameObject? window, bool slideAway = true)
    {
        CloseAllWindows();
        window?.SetActive(true);
        if (slideAway) WaitForSideMenuDisappear(_ => { });
    }

    public void ClickedProfile() => Open(windowProfile);

    public void ClickedInventory() => Open(windowInventory);

    public void ClickedUserGuide() => Open(windowUserGuide);

    public void ClickedAboutUs() => Open(windowAboutUs);

    public void ClickedClarification()
    {
        Open(windowClarification);
        string text = AgreementText.For(Store?.userAgreementLastVersion);
        // The fallback is resolved to a string once, not bound with SetKey, so it is looked up
        // again only at the next click.
        if (clarificationText is not null) clarificationText.Value = text.Length > 0 ? text : Localized("ui_profile_clarification_missing");
    }

    public void ClickedMyActivities()
    {
        Open(windowMyActivities, slideAway: false);
        UpdateMyActivities();
    }

    public void ShowOrvelPanel()
    {
        Open(windowOrvels, slideAway: false);
        if (windowOrvelsText is not null) windowOrvelsText.Value = (Store?.userInformation?.orvelCoins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Rebuilds the list from nothing: old rows go, the overall percent is written, then one row is
    /// made per active portal in display order. Without a container nothing happens; without a
    /// template the old rows are still removed and the totals updated.
    /// </summary>
    public void UpdateMyActivities()
    {
        if (myActivitiesContainer is null) return;
        // Runs from the last child down, so the remaining indexes stay valid even if a destroyed
        // child leaves the container at once.
        for (int i = myActivitiesContainer.ChildCount - 1; i >= 0; i--) Destroy(myActivitiesContainer.GetChild(i).GameObject);
        var information = Store?.userInformation;
        if (myActivitiesSlider is not null) myActivitiesSlider.Value = information?.percent ?? 0f;
        if (myActivitiesPercent is not null) myActivitiesPercent.Value = "% " + (information?.formattedPercent ?? "0");
        if (activityRowTemplate is null) return;
        foreach (var portal in ActivePortals())
        {
            var row = activityRowTemplate(myActivitiesContainer);
            SetKey(Find<Text>(row, "Location_Name"), portal.timePortalNameKey ?? string.Empty);
            SetKey(Find<Text>(row, "Location_City_Country"), portal.timePortalShortDescKey ?? string.Empty);
            // Summaries are matched to portals by document id and the first match counts. A portal
            // without one still gets its row, with the slider at 0 and "% 0".
            var summary = information?.activitySummaries?.FirstOrDefault(s => s.activityId == portal.documentId);
            if (Find<Slider>(row, "Slider") is { } slider) slider.Value = summary?.percent ?? 0f;
            SetPlain(Find<Text>(row, "Slider/Text"), "% " + (summary?.formattedPercent ?? "0"));
        }
    }

    public void ClickedAboutUsWebsite() => OutsideLink.Open(websiteUrl);

    public void ClickedClarificationText()
    {
        // Turkish gets its own page; any other language gets the English one.
        string path = AccountSettings.Locales.SelectedCulture() == LanguageChoice.Turkish ? EULAPanel.ClarificationTr : EULAPanel.ClarificationEn;
        // Slashes at the end of the site address are cut to avoid a double one, so the path has to
        // bring its own leading slash.
        OutsideLink.Open(websiteUrl.TrimEnd('/') + path);
    }

    public void ClickedUpdateVersion() { }

    /// <summary>Opens the phone's share sheet with the referral code as the shared text.</summary>
    public void ShareReferral() => Photo.PhotoGallery.ShareText(referralText?.Value ?? string.Empty);

    /// <summary>
    /// Takes the code from the label that InitializeProfilePanel filled, so the copied text is the
    /// one on screen.
    /// </summary>
    public void CopyReferral()
    {
        var clipboard = Kelvro.Engine.UI.UiSystem.For(World.Current).Clipboard;
        clipboard.SetText(referralText?.Value ?? string.Empty);
        Log.Warning("Copied " + clipboard.GetText());
        Notifications.instance?.OpenNotification("CopyReferral", "ui_profile_copyReferenceCode", notColorType1, null);
    }

    public void ClickedExchange()
    {
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_buttompopup_swap_button_swap, new Dictionary<string, string>
        {
            ["timestamp"] = Time.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["userId"] = Auth.CurrentUser?.Uid ?? string.Empty,
        });
        // The remote value is read at each click and wins when it is not empty; a missing
        // configuration or an empty value falls back to exchangeUrlDefault.
        string url = KAppServices.Current.RemoteConfig?.GetString("ExchangeUrl") ?? string.Empty;
        OutsideLink.Open(url.Length > 0 ? url : exchangeUrlDefault);
    }

    /// <summary>
    /// The numbers are positions in the downloaded list, so the stored document has to keep this
    /// order; an entry inserted at the front would shift each button to the wrong link.
    /// </summary>
    public void OpenKelvroFacebook() => OpenSocial(0);
    public void OpenKelvroTwitter() => OpenSocial(1);
    public void OpenKelvroYoutube() => OpenSocial(2);
    public void OpenKelvroInstagram() => OpenSocial(3);
    public void OpenKelvroTelegram() => OpenSocial(4);
    public void OpenKelvroDiscord() => OpenSocial(5);
    public void OpenKelvroWebsite() => OpenSocial(6);

    /// <summary>Opens entry <paramref name="index"/> of the links; none when the list is shorter. Only http and https open.</summary>
    public bool OpenSocial(int index) => index < socialmediaURLs.Count && OutsideLink.Open(socialmediaURLs[index]);

    public async Task GetSocialMediaUrls()
    {
        socialmediaURLs.Clear();
        var snapshot = await TesselFirebaseRoute.GetFirebaseFirestore().Document(SocialMediaPath).GetSnapshotAsync();
        // A missing document, like one without urls, leaves the list empty. A failed request
        // throws, and Logged catches that for the call in OnShow.
        if (!snapshot.Exists) return;
        var urls = snapshot.ConvertTo<SocialMediaUrls>()?.urls;
        if (urls is not null) socialmediaURLs.AddRange(urls);
    }

    /// <summary>
    /// The layout is refreshed after the message is set, because its text can change the size of
    /// the board; without a board only the refresh runs.
    /// </summary>
    public void SetErrorBoard(string errorKey, ErrorMessageType errorMessageType, GameObject? board)
    {
        if (board is not null) MessageBoard.Show(board, errorKey, errorMessageType, Icons);
        UpdateContentSizeFitters();
    }

    public void UpdateContentSizeFitters() => StartCoroutine(LayoutRefresh.Run(contentSizeFitterOrder));

    public void SetAvatarNameTexts()
    {
        var information = Store?.userInformation;
        string name = information?.avatarNameShown ?? string.Empty;
        bool empty = name.Length == 0;
        // Both labels show the same name. Colour and style are set in either case because the
        // labels are reused: a name added since the last showing must lose the grey italics of the
        // placeholder.
        foreach (var label in new[] { avatarNameText, settingsAvatarName })
        {
            if (label is null) continue;
            if (empty) SetKey(label, "ui_profile_create_avatar_name");
            else SetPlain(label, name);
            label.Color = empty ? AvatarNameEmptyColor : AvatarNameColor;
            label.FontStyle = empty ? FontStyle.Italic : FontStyle.Bold;
        }
        SetPlain(settingsUsername, information?.username ?? string.Empty);
        SetPlain(settingsEmail, information?.email ?? string.Empty);
    }

    /// <summary>
    /// Gives an empty list while the app, its data manager or the portals are not there, so callers
    /// can loop without a check.
    /// </summary>
    internal static List<TimePortal> ActivePortals() =>
        Core.Data.KDataManager.ActiveInDisplayOrder(KApp.instance?.kDataManager?.timePortals ?? []);

    /// <summary>
    /// A slash in the path steps down a level, as in "Slider/Text". Null comes back when the child
    /// or the component is missing; SetKey and SetPlain accept that.
    /// </summary>
    internal static T? Find<T>(GameObject row, string path) where T : Component =>
        row.Transform.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>Shows a key of "UIText" on the label (bound, so it follows the language).</summary>
    internal static void SetKey(Text? label, string key)
    {
        if (label is null) return;
        // The component is added the first time a label shows a key and reused afterwards.
        var localized = label.GameObject.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        // Needed because SetPlain may have switched the component off earlier.
        localized.Enabled = true;
        localized.SetReference(UiKit.StringTable, key);
    }

    /// <summary>Shows a plain text on the label, unbinding any key it showed.</summary>
    internal static void SetPlain(Text? label, string value)
    {
        if (label is null) return;
        // The binding is switched off before the text is written, so that it cannot put its key's
        // text back over the value, for instance on a language change.
        if (label.GameObject.GetComponent<LocalizedText>() is { } localized) localized.Enabled = false;
        label.Value = value;
    }

    internal static string Localized(string key) => LocalizationUtility.GetLocalizedString(key);

    /// <summary>
    /// Lets callers drop the returned task without losing the error. Only exceptions carried by the
    /// task are caught; one thrown while the argument is being evaluated goes to the caller, and
    /// running out of memory is passed on.
    /// </summary>
    internal static async Task Logged(Task task, string what)
    {
        try { await task; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Warning(what + " failed: " + ex.Message); }
    }
}
