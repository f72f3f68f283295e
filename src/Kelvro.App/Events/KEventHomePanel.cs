using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Media;
using Kelvro.App.Core.Services;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Platform.Database;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.Events;

/// <summary>
/// The event home page (key <see cref="PANELS.KEventHome"/>): the current event's banner and countdown, its remaining
/// and total tokens and days left, the user's daily progress, and its locations nearest first with a search; each
/// location's collect button runs the <see cref="KEventGate"/>. Listens to the event document while shown and refreshes
/// once a minute. Not refreshed on return. Main thread only.
/// </summary>
public sealed partial class KEventHomePanel : UIPanel
{
    public const string BoardPath = "Location_Board2";
    public static readonly Color LimitColour = Color.FromHex("#E21F1F");
    public static readonly Color OpenColour = Color.FromHex("#6BD265");

    /// <summary>The page that was shown first; the event map reads its locations and statistic.</summary>
    public static KEventHomePanel? instance;

    public GameObject? noEventContainer;
    public ContentSizeFitter? eventContent;
    public GameObject? containerInTime, containerComingSoon;
    public GameObject? containerJoinEvent, containerJoinedEvent;
    public GameObject? bannerContent;
    public GameObject? locationContent;

    /// <summary>The line under the boards that says a search matched none of them.</summary>
    public GameObject? noSearchResult;
    public Text? eventName;
    public List<Text> eventRemainingZeb = new();
    public LocalizedText? eventRemainingDate;
    public LocalizedText? remainingTimeToEnd, remainingTimeToEvent;
    public Text? totalTokenCount;
    public Text? textRemaining, textRemainingNotJoined, textCurrent;
    public LocalizedText? textRemainingHour;
    public Image? dailyTokenIcon, dailyTokenIconNotJoined;

    /// <summary>The daily-progress card: the signed-in user's own figures.</summary>
    public GameObject? userArea;
    /// <summary>The glyphs of the daily progress icons: the token while collecting is open, the clock outside the window.</summary>
    public string dailyTokenIconSprite = Icons.Token, remainingHourIconSprite = Icons.History;
    public InputField? searchLocationInputField;
    public Button? buttonJoinEvent;
    public BaseSwipeUpController? goEventSwipe;

    /// <summary>Builds one location board under the given parent (the board template).</summary>
    public Func<Transform, GameObject>? boardTemplate;

    /// <summary>Builds one banner item under the given parent (the banner template).</summary>
    public Func<Transform, GameObject>? bannerTemplate;

    /// <summary>The parent of the page dots, and the page-dot template.</summary>
    public GameObject? paginationContent;

    public Func<Transform, GameObject>? pageDotTemplate;

    public List<KLocation> kLocations = new();

    /// <summary>The page's own copy of the listed events, read at every fill.</summary>
    public List<KEvent> activeEvents = new();
    public bool isIntime;
    public ListenerRegistration? eventListener;
    public KVisual previousVisuals = new();
    public UserStatistic? userCurrentStatistic;

    public KEventGate gate = new();
    public Func<GPSUtility.Coordinate> currentPosition = () => LocationPollingAuto.instance?.GetGPS() ?? LocationPollingAuto.CurrentFix();
    public Func<string> deviceId = () => TesselPermissionController.Instance?.GetDeviceId() ?? string.Empty;

    /// <summary>The last gate outcome, for the page's sheets.</summary>
    public KEventGateOutcome? lastGateOutcome;

    /// <summary>The reads of the last fill: participation, locations, daily progress and the list.</summary>
    public Task? fill;

    private Coroutine? _refresh;
    private Platform.Localization.LocalizationService? _locales;

    public override PANELS Key => PANELS.KEventHome;

    public override bool shouldRefreshOnReturn => false;

    public UserStatistic? userStatistic => userCurrentStatistic;

    private static DocumentDatabase Db => TesselFirebaseRoute.GetFirebaseFirestore();

    private static DateTimeOffset UtcNow => new(Time.UtcNow, TimeSpan.Zero);

    protected override void OnShow()
    {
        // Hidden until the events are read again: an event page shows only with a current event.
        _containerGO?.SetActive(false);
        instance ??= this;
        var strips = TesselSafeAreaController.instance;
        strips?.ChangeTopBarColor(Color.White);
        strips?.ChangeBottomBarColor(Color.White);
        if (KAppServices.Current.Auth.CurrentUser is null)
        {
            // Back from sign-in lands here: the event's own figures are shown, the user's are not known.
            fill = GetCampaign(signedIn: false);
            GetPanel(PANELS.Login)?.Show();
            return;
        }
        var users = Core.KApp.instance?.userManager;
        if (users is not null)
        {
            _ = users.CheckUserAgreementVersion();
            var information = users.userInformation;
            if (string.IsNullOrEmpty(information?.username) || string.IsNullOrEmpty(information?.referral?.referredByUserId))
            {
                GetPanel(PANELS.MandatoryValues)?.Show();
                return;
            }
        }
        _ = AttendanceController.instance?.GetUserAttendanceStatistic();
        InitUI();
        LoadAvatar();
    }

    /// <summary>The user's avatar, or the avatar editor for a user without one.</summary>
    public void LoadAvatar() => UserAvatarLoader.instance?.LoadOrOfferEditor();

    protected override void OnHide()
    {
        eventListener?.Stop();
        eventListener = null;
        noEventContainer?.SetActive(false);
    }

    protected override void OnEnable()
    {
        _locales = KAppServices.CurrentOrNull?.Locales;
        if (_locales is not null) _locales.LocaleChanged += OnLocaleChanged;
        Core.Users.UserManager.UserLoggedOut += ForgetUser;
    }

    protected override void OnDisable()
    {
        if (_locales is not null) _locales.LocaleChanged -= OnLocaleChanged;
        _locales = null;
        Core.Users.UserManager.UserLoggedOut -= ForgetUser;
    }

    /// <summary>
    /// After a sign-out the page keeps nothing of the account: its participation, daily progress and finds go back to how
    /// the page is built, as a first start without an account shows it; the event's own figures stay.
    /// </summary>
    public void ForgetUser()
    {
        userCurrentStatistic = null;
        lastGateOutcome = null;
        foreach (var text in new[] { textRemaining, textRemainingNotJoined, textCurrent })
            if (text is not null) text.Value = string.Empty;
        containerJoinedEvent?.SetActive(true);
        containerJoinEvent?.SetActive(false);
    }

    // The event's name and banners are per language: a switch (on the profile, above this page) shows the new ones at once.
    private void OnLocaleChanged(Platform.Localization.Locale? _)
    {
        if (fill is null || KEventController.instance?.currentKEvent is not { } kEvent) return;
        if (eventName is not null) eventName.Value = LocalizationUtility.TranslatedOrAsWritten(kEvent.name);
        UpdateEventBanner(kEvent);
    }

    protected override void OnDestroy()
    {
        eventListener?.Stop();
        base.OnDestroy();
    }

    /// <summary>Reads the events again and fills the page for the current one (<see cref="GetCampaign"/>), then binds the buttons.</summary>
    public void InitUI()
    {
        fill = GetCampaign();
        BindButtons();
    }

    /// <summary>
    /// Reads the listed events again and picks the current one into the holder, so an event that has ended or begun since
    /// the last fill, or a first read that failed, is set right. A running event gets the participant check and its
    /// locations; a coming one only its banners, live figures and countdown. The page shows exactly when an event is
    /// current; without one it makes way for the home screen. A failed read leaves the page and the holder as they were.
    /// </summary>
    /// <remarks>Signed out (<paramref name="signedIn"/> false) only the event's own figures are filled; the user's area hides.</remarks>
    public async Task GetCampaign(bool signedIn = true)
    {
        if (KEventController.instance is not { } holder) return;
        QuerySnapshot answer;
        try { answer = await Db.Collection("Events").WhereEqualTo("status", true).GetSnapshotAsync(); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Error("Events could not be read: " + ex.Message);
            return;
        }
        if (Destroyed) return;
        holder.currentKEvent = null;
        activeEvents = KEventController.ListedEvents(answer);
        var now = UtcNow;
        var kEvent = KEventController.ChooseCurrent(activeEvents, now);
        holder.currentKEvent = kEvent;
        Task? inTime = signedIn && kEvent is not null && kEvent.startDate <= now && now <= kEvent.endDate ? InEventTimeUpdatePage(kEvent) : null;
        userArea?.SetActive(signedIn && kEvent is not null);
        if (kEvent is not null)
        {
            if (eventName is not null) eventName.Value = LocalizationUtility.TranslatedOrAsWritten(kEvent.name);
            UpdateEventBanner(kEvent);
            SubscribeToEvent(kEvent);
        }
        if (isVisible) _containerGO?.SetActive(kEvent is not null);
        noEventContainer?.SetActive(kEvent is null);
        SwitchBottomBar();
        if (inTime is not null) await inTime;
    }

    /// <summary>The bottom bar follows the event: event first with one, time portals first (and the home screen) without.</summary>
    public static void SwitchBottomBar()
    {
        var bar = BottomBarController.instance;
        if (bar is null) return;
        if (KEventController.instance?.currentKEvent is null)
        {
            if (bar.currentFunctionality == BottomBarFunctionality.TimePortalsFirst) return;
            GetPanel(PANELS.Home)?.Show();
            bar.ChangeBottomBarFunction(BottomBarFunctionality.TimePortalsFirst);
        }
        else if (bar.currentFunctionality != BottomBarFunctionality.EventFirst)
            bar.ChangeBottomBarFunction(BottomBarFunctionality.EventFirst);
    }

    public static KVisual? Visuals(Dictionary<string, KVisual>? visuals)
    {
        if (visuals is null || visuals.Count == 0) return null;
        return visuals.TryGetValue(LocalizationUtility.GetDefaultLanguageCode(), out var v) ? v : visuals.Values.First();
    }

    /// <summary>
    /// One banner item and one page dot per banner of the locale's visuals, rebuilt only when the address list changed; the
    /// strip's scrollbar is one banner wide.
    /// </summary>
    public void UpdateEventBanner(KEvent kEvent)
    {
        previousVisuals.banners ??= new List<string>();
        var v = Visuals(kEvent.visuals) ?? new KVisual();
        var banners = v.banners ?? new List<string>();
        if (!previousVisuals.banners.SequenceEqual(banners) && bannerContent is not null && bannerTemplate is not null)
        {
            for (int i = bannerContent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(bannerContent.Transform.GetChild(i).GameObject);
            if (paginationContent is not null)
                for (int i = paginationContent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(paginationContent.Transform.GetChild(i).GameObject);
            foreach (var address in banners)
            {
                var item = bannerTemplate(bannerContent.Transform);
                item.Transform.Find("Banner/Image")?.GameObject.AddComponent<ImageVisibleLoader>().Init(address);
                if (paginationContent is not null) pageDotTemplate?.Invoke(paginationContent.Transform);
            }
            if (bannerContent.Transform.Parent?.Parent?.GameObject.GetComponent<ScrollRect>() is { } strip)
            {
                strip.OnValueChanged.RemoveAllListeners();
                int count = banners.Count;
                strip.OnValueChanged.AddListener(_ =>
                {
                    if (strip.HorizontalScrollbar is { } bar && count > 0) bar.Size = 1f / count;
                });
            }
            previousVisuals = v;
        }
        Log.Warning(JsonSerializer.Serialize(new { kEvent.documentId, kEvent.name, kEvent.startDate, kEvent.endDate, kEvent.start, kEvent.end },
            new JsonSerializerOptions { WriteIndented = true }));
    }

    public void SubscribeToEvent(KEvent kEvent)
    {
        eventListener?.Stop();
        eventListener = Db.Collection("Events").Document(kEvent.documentId ?? string.Empty).Listen(snapshot =>
        {
            if (!snapshot.Exists || KEventController.instance is not { } holder) return;
            var updated = snapshot.ConvertTo<KEvent>();
            if (updated is null) return;
            updated.documentId = snapshot.Id;
            holder.Publish(updated);
            if (_refresh is not null) StopCoroutine(_refresh);
            _refresh = StartCoroutine(RefreshEveryMinute());
        });
        UpdateDataEveryMinute();
    }

    private IEnumerator RefreshEveryMinute()
    {
        while (true)
        {
            UpdateDataEveryMinute();
            yield return new WaitForSeconds(60);
        }
    }

    /// <summary>Countdowns, counts, boards and daily progress of the current event.</summary>
    public void UpdateDataEveryMinute()
    {
        var e = KEventController.instance?.currentKEvent;
        if (e is null) return;
        var now = UtcNow;
        isIntime = e.startDate <= now && now <= e.endDate;
        containerInTime?.SetActive(isIntime);
        containerComingSoon?.SetActive(!isIntime);
        if (isIntime) CalculateRemainingTime(e.endDate, remainingTimeToEnd);
        else CalculateRemainingTime(e.startDate, remainingTimeToEvent);
        string remaining = FormatCount(e.remaining?.zebCount ?? 0);
        foreach (var text in eventRemainingZeb) text.Value = remaining;
        if (eventRemainingDate is not null)
            LocalizationUtility.UpdateIntValueReference(eventRemainingDate, "counter", (int)(e.endDate - now).TotalDays);
        if (totalTokenCount is not null) totalTokenCount.Value = (e.total?.zebCount ?? 0).ToString(CultureInfo.InvariantCulture);
        SetLocationCollectibles();
        UpdateUserStatisticVariables(userCurrentStatistic);
    }

    /// <summary>Commas group the thousands in invariant culture; 0 shows as "0", never as an empty figure.</summary>
    public static string FormatCount(int count) => count.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The span to <paramref name="date"/> as days, hours and minutes.</summary>
    public static (int Days, int Hours, int Minutes) RemainingTime(DateTimeOffset date, DateTimeOffset now)
    {
        var span = date - now;
        return (span.Days, span.Hours, span.Minutes);
    }

    public static void CalculateRemainingTime(DateTimeOffset date, LocalizedText? text)
    {
        if (text is null) return;
        var (days, hours, minutes) = RemainingTime(date, UtcNow);
        LocalizationUtility.UpdateIntValueReference(text, "dayCount", days);
        LocalizationUtility.UpdateIntValueReference(text, "hourCount", hours);
        LocalizationUtility.UpdateIntValueReference(text, "minuteCount", minutes);
    }

    private async Task InEventTimeUpdatePage(KEvent kEvent)
    {
        var eventId = kEvent.documentId ?? string.Empty;
        var uid = KAppServices.Current.Auth.CurrentUser?.Uid ?? string.Empty;
        var readLocations = ReadLocations(eventId);
        if (KEventController.instance is { } holder)
        {
            // Join waits for the check; a failed check leaves it off until the next one answers.
            if (buttonJoinEvent is not null) buttonJoinEvent.Interactable = false;
            try
            {
                bool joined = await new KEventParticipation(Db).CheckParticipant(holder, eventId, deviceId(), uid);
                if (buttonJoinEvent is not null && !buttonJoinEvent.Destroyed) buttonJoinEvent.Interactable = true;
                containerJoinEvent?.SetActive(!joined);
                containerJoinedEvent?.SetActive(joined);
            }
            catch (DatabaseException ex)
            {
                Log.Error("Participant check failed: " + ex.Message);
                await readLocations;
                return;
            }
        }
        await readLocations;
        await CalculateUserStatistic(kEvent, uid);
    }

    private async Task ReadLocations(string eventId)
    {
        try
        {
            var answer = await Db.Collection("Events").Document(eventId).Collection("Locations").WhereEqualTo("treePosition", 0).GetSnapshotAsync();
            kLocations = new List<KLocation>();
            foreach (var document in answer.Documents)
            {
                var location = document.ConvertTo<KLocation>();
                if (location is null) continue;
                location.documentId = document.Id;
                location.selfReference = document.Reference;
                kLocations.Add(location);
                await location.FillCurrentStatictics(_ => { }, "Day", eventId);
            }
        }
        catch (DatabaseException ex)
        {
            Log.Error("Locations read failed: " + ex.Message);
            kLocations = new List<KLocation>();
        }
    }

    /// <summary>Today's finds against the allowance, kept in memory only; then the location list.</summary>
    public async Task CalculateUserStatistic(KEvent kEvent, string uid)
    {
        Log.Info("Calculate user statistic");
        var eventId = kEvent.documentId ?? string.Empty;
        try
        {
            int allowance = KEventAllowance.Compute(kEvent.limit?.zeb?.daily ?? 0, Core.KApp.instance?.userManager?.userInformation,
                await KEventAllowance.ReadLevelTable(Db));
            var (start, end) = KEventAllowance.DayWindow(Time.LocalNow);
            var statistic = userCurrentStatistic ?? new UserStatistic();
            statistic.start = start;
            statistic.end = end;
            statistic.type = "daily";
            statistic.lastUpdate = Time.LocalNow;
            statistic.total ??= new CoinCount();
            statistic.total.zebCount = allowance;
            statistic.visitedLocations = new List<VisitedLocation>();
            var finds = Db.Collection("Users").Document(uid).Collection("Events").Document(eventId).Collection("CollectedItems");
            var today = await finds.WhereLessThan("foundDate", end).WhereGreaterThan("foundDate", start).GetSnapshotAsync();
            statistic.remaining ??= new CoinCount();
            statistic.remaining.zebCount = allowance - today.Count;
            int subLimit = kEvent.limitSub?.zeb?.daily ?? 0;
            foreach (var group in today.Documents.Select(d => d.ConvertTo<KEventToken>()!).GroupBy(t => t.location))
                statistic.visitedLocations.Add(new VisitedLocation { location = group.Key, remainingCount = new CoinCount { zebCount = subLimit - group.Count() } });
            userCurrentStatistic = statistic;
            UpdateUserStatisticVariables(statistic);
            var all = await finds.GetSnapshotAsync();
            if (textCurrent is not null) textCurrent.Value = all.Count.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is DatabaseException or InvalidOperationException or FormatException)
        {
            Log.Error("Daily progress read failed: " + ex);
            return;
        }
        UpdateLocationList(userCurrentStatistic);
    }

    public void UpdateUserStatisticVariables(UserStatistic? s)
    {
        var e = KEventController.instance?.currentKEvent;
        if (s is null || e is null) return;
        int total = s.total?.zebCount ?? 0, remaining = s.remaining?.zebCount ?? 0, found = total - remaining;
        Log.Info(string.Format("RemainingZEB : {0}/{1}", found, total));
        string progress = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", found, total);
        if (textRemaining is not null) textRemaining.Value = progress;
        if (textRemainingNotJoined is not null) textRemainingNotJoined.Value = progress;
        var now = UtcNow;
        bool inWindow = (e.end - now).TotalMilliseconds > 0 && (e.start - now).TotalMilliseconds < 0;
        if (textRemainingHour is not null)
        {
            if (!inWindow) Hours(textRemainingHour, "ui_main_event_start_hours", (int)(e.start - now).TotalHours);
            else if (remaining <= 0) textRemainingHour.SetReference(UiKit.StringTable, "ui_main_ar_event_limit_completed");
            else Hours(textRemainingHour, "ui_main_event_remaining_hours", (int)(e.end - now).TotalHours);
        }
        if (!inWindow)
        {
            Mark(dailyTokenIcon, remainingHourIconSprite, LimitColour);
            Mark(dailyTokenIconNotJoined, remainingHourIconSprite, LimitColour);
        }
        else if (remaining <= 0) Mark(dailyTokenIcon, dailyTokenIconSprite, LimitColour);
        else
        {
            Mark(dailyTokenIcon, dailyTokenIconSprite, OpenColour);
            Mark(dailyTokenIconNotJoined, dailyTokenIconSprite, OpenColour);
        }
    }

    /// <summary>A daily progress icon: its child "Image" shows the glyph and its own image takes the colour.</summary>
    private static void Mark(Image? icon, string glyph, Color colour)
    {
        if (icon is null) return;
        icon.Color = colour;
        if (icon.Transform.Find("Image")?.GameObject.GetComponent<Text>() is { } image) image.Value = glyph;
    }

    private static void Hours(LocalizedText text, string key, int hours)
    {
        text.SetReference(UiKit.StringTable, key);
        LocalizationUtility.UpdateIntValueReference(text, "counter", hours);
    }

    /// <summary>Sorts <see cref="kLocations"/> nearest first; equal distances keep their order.</summary>
    public void OrderLocationList()
    {
        var here = currentPosition();
        kLocations = kLocations.OrderBy(l => GPSUtility.GetDistance(here.Latitude, here.Longitude, l.geoPoint.Latitude, l.geoPoint.Longitude)).ToList();
    }

    public void UpdateLocationList(UserStatistic? userStatisticLocal)
    {
        if (locationContent is null || boardTemplate is null) return;
        for (int i = locationContent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(locationContent.Transform.GetChild(i).GameObject);
        OrderLocationList();
        var eventId = KEventController.instance?.currentKEvent?.documentId ?? string.Empty;
        foreach (var location in kLocations)
        {
            var board = boardTemplate(locationContent.Transform);
            board.Name = location.name ?? string.Empty;
            var root = board.Transform.Find(BoardPath);
            if (root is null) continue;
            root.Find("Holder/Image")?.GameObject.AddComponent<ImageVisibleLoader>().Init(Visuals(location.visuals)?.image11 ?? string.Empty);
            root.Find("Location_Name")?.GameObject.GetComponent<LocalizedText>()?.SetReference(UiKit.StringTable, location.name ?? string.Empty);
            root.Find("Location_Address")?.GameObject.GetComponent<LocalizedText>()?.SetReference(UiKit.StringTable, location.address ?? string.Empty);
            try
            {
                root.GameObject.GetComponent<LocationBoardController>()?.SubscribeToCurrentStatistic(location, eventId, userStatisticLocal?.remaining?.zebCount ?? 0);
            }
            catch (Exception ex) when (ex is DatabaseException or InvalidOperationException)
            {
                Log.Error("Location board subscription failed: " + ex.Message);
            }
            var picked = location;
            if (root.Find("Button_Collect")?.GameObject.GetComponent<Button>() is { } collect)
            {
                collect.OnClick.RemoveAllListeners();
                collect.OnClick.AddListener(() => _ = ClickedCollect(picked));
            }
            if (root.Find("Button_Detail")?.GameObject.GetComponent<Button>() is { } detail)
            {
                detail.OnClick.RemoveAllListeners();
                detail.OnClick.AddListener(() =>
                {
                    if (KEventController.instance is { } holder) holder.selectedKLocation = picked;
                    Log.Info(picked.documentId + " " + JsonSerializer.Serialize(picked.subs?.Select(s => s.Path) ?? []));
                    ClickedGoEvent(userStatisticLocal?.remaining?.zebCount ?? 0);
                });
            }
        }
        searchLocationInputField?.SetValueWithoutNotify(string.Empty);
        SearchLocations();
    }

    /// <summary>Redraws every board from its last statistic; a failing board is logged and the others go on.</summary>
    public void SetLocationCollectibles()
    {
        if (locationContent is null) return;
        for (int i = 0; i < locationContent.Transform.ChildCount; i++)
        {
            try
            {
                locationContent.Transform.GetChild(i).Find(BoardPath)?.GameObject.GetComponent<LocationBoardController>()?.UpdateUI();
            }
            catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                Log.Error("Location board refresh failed: " + ex.Message);
            }
        }
    }

    /// <summary>Opens the location detail sheet for the selected location with the participant's remaining allowance.</summary>
    public void ClickedGoEvent(int userDailyCount)
    {
        if (goEventSwipe is null) return;
        goEventSwipe.ShowScroll();
        goEventSwipe.GetComponent<KLocationDetailSwipeUp>()?.SetKLocationSwipeUp(userDailyCount);
    }

    /// <summary>The detail sheet's main button: the event gate for the selected location.</summary>
    public async Task<KEventGateOutcome> GoToMoveToEarn()
    {
        var location = KEventController.instance?.selectedKLocation;
        if (location is null) return KEventGateOutcome.NoEvent;
        var outcome = await ClickedCollect(location);
        if (outcome is KEventGateOutcome.OpenScene or KEventGateOutcome.JoinSheet) goEventSwipe?.HideScroll();
        return outcome;
    }

    /// <summary>The detail sheet's where-button: the map search at the selected location.</summary>
    public static void GoToLocationMap() => KEventGate.GoToLocationMap(KEventController.instance?.selectedKLocation);

    /// <summary>Runs the gate for the picked location: a not-joined user gets the join sheet, outside the window the out-of-time popup.</summary>
    public async Task<KEventGateOutcome> ClickedCollect(KLocation location)
    {
        if (KEventController.instance is not { } holder) return KEventGateOutcome.NoEvent;
        holder.selectedKLocation = location;
        var outcome = await gate.GoToMoveToEarn(holder);
        lastGateOutcome = outcome;
        if (outcome is KEventGateOutcome.JoinSheet or KEventGateOutcome.OutOfTime) goEventSwipe?.HideScroll();
        if (outcome == KEventGateOutcome.JoinSheet) ClickedJoinEvent();
        else if (outcome == KEventGateOutcome.OutOfTime)
        {
            if (outOfTime is not null) outOfTime.ClickedOpen();
            else Notifications.instance?.OpenNotification("Download", "ui_main_event_out_of_time", LimitColour, null);
        }
        return outcome;
    }

    /// <summary>
    /// The join sheet's join button: joins the current event from this device (once per user and per device), shows the
    /// success or failure popup, hides the sheet and fills the page again. A failed write leaves the sheet open.
    /// </summary>
    public async Task JoinEvent()
    {
        var kEvent = KEventController.instance?.currentKEvent;
        var uid = KAppServices.Current.Auth.CurrentUser?.Uid;
        if (kEvent?.documentId is null || uid is null) return;
        Log.Info("Active Events :       /n " + JsonSerializer.Serialize(kEvent.documentId));
        if (buttonJoinEvent is not null) buttonJoinEvent.Interactable = false;
        var here = currentPosition();
        KEventJoinResult result;
        try
        {
            result = await new KEventParticipation(Db).JoinEvent(kEvent.documentId, uid, deviceId(), new GeoPoint(here.Latitude, here.Longitude), Time.LocalNow);
        }
        catch (DatabaseException ex)
        {
            Log.Error("Join failed: " + ex.Message);
            return;
        }
        finally
        {
            if (buttonJoinEvent is not null && !buttonJoinEvent.Destroyed) buttonJoinEvent.Interactable = true;
        }
        joinEventSwipe?.HideScroll();
        if (result == KEventJoinResult.Joined)
        {
            successedJoinEvent?.ClickedOpen();
            InitUI();
            if (fill is not null) await fill;
        }
        else failedJoinEvent?.ClickedOpen();
    }

    /// <summary>Shows the boards whose name or address contains the trimmed, lower-cased search text.</summary>
    public void SearchLocations()
    {
        if (locationContent is null) return;
        string search = (searchLocationInputField?.Value ?? string.Empty).Trim().ToLowerInvariant();
        int shown = 0;
        for (int i = 0; i < locationContent.Transform.ChildCount; i++)
        {
            var board = locationContent.Transform.GetChild(i);
            string name = board.Find(BoardPath + "/Location_Name")?.GameObject.GetComponent<Text>()?.Value.ToLowerInvariant() ?? string.Empty;
            string address = board.Find(BoardPath + "/Location_Address")?.GameObject.GetComponent<Text>()?.Value.ToLowerInvariant() ?? string.Empty;
            bool match = search.Length == 0 || name.Contains(search, StringComparison.Ordinal) || address.Contains(search, StringComparison.Ordinal);
            board.GameObject.SetActive(match);
            if (match) shown++;
        }
        noSearchResult?.SetActive(search.Length > 0 && shown == 0);
        StartCoroutine(UpdateContentSize());
    }

    private IEnumerator UpdateContentSize()
    {
        yield return new WaitUntil(() => _containerGO is not null && _containerGO.ActiveInHierarchy);
        if (eventContent is null) yield break;
        eventContent.Enabled = false;
        yield return new WaitForSeconds(0.001f);
        eventContent.Enabled = true;
    }
}
