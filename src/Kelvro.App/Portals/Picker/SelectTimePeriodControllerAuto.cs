using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Users;
using Kelvro.App.Guide;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Platform.Database;

namespace Kelvro.App.Portals.Picker;

/// <summary>
/// The card picker of the AR heads-up panel: one card per accessible period with its banner, name, short description and a
/// "Go" that opens the entry portal (after the same energy test as the found-portal sheet), or one empty card when none is
/// accessible. Inside a period it lists the periods of the site being visited instead: the current one marked as such,
/// the others with a line saying how to reach them, none with "Go". Refreshed by
/// <see cref="UpdateScrollViewForTimePeriodIds"/>, which the panel's list button calls.
/// </summary>
public sealed class SelectTimePeriodControllerAuto : Behaviour
{
    public const string StartButtonKey = "Time_Period_Select_StartButtonText";
    public const string GoKey = "Go";
    public const string HideButtonName = "Button_Hide";
    public const string CurrentPeriodKey = "ui_ar_period_current";
    public const string ComingSoonKey = "ui_ar_period_comingsoon";
    public const string LeaveFirstKey = "ui_ar_period_leave_first";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    [ThreadStatic] private static SelectTimePeriodControllerAuto? _instance;

    public AROverlayPanelAuto? _arOverlayPanel;
    public TimePeriodPortalAuto? _timePeriodPortal;
    public AccessibleTimePeriodsAuto? accessibleTimePeriods;
    public Func<Transform, GameObject>? emptyWindow;
    public Func<Transform, UITimePeriodSelectWindow>? referenceWindow;
    public GameObject? contentWindow;
    public List<UITimePeriodSelectWindow> activeSelectWindows = new();
    public List<string> availableTimePeriodIds = new();
    public CanvasScaler? canvasScaler;
    public string selectedDestinationId = string.Empty;
    public string[] selectedDestinationName = [];
    public int _destinationNumber;
    public bool isRemoteDiscovery;

    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    internal Func<UserManager?> userStore = () => KApp.instance?.userManager;

    /// <summary>The period the visitor is inside; none outside a period.</summary>
    internal Func<string?> currentPeriod = () => KARAuto.instance is { isInSite: true } ar ? ar.currentTimePeriodId : null;

    public static SelectTimePeriodControllerAuto? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<SelectTimePeriodControllerAuto>(includeInactive: true);
            return _instance;
        }
    }

    private List<string> AccessibleIds => accessibleTimePeriods?.timePeriodIds ?? new List<string>();

    public void UpdateScrollViewForTimePeriodIds()
    {
        string? inside = currentPeriod();
        var ids = inside is null ? AccessibleIds.ToList() : SitePeriodIds(inside);
        Log.Info("UpdateScrollViewForTimePeriodIds " + JsonSerializer.Serialize(ids, Indented));
        if (ids.Any(id => !availableTimePeriodIds.Contains(id))) _arOverlayPanel?.ShowScrollView();
        availableTimePeriodIds = ids;
        if (contentWindow is null) return;
        for (int i = contentWindow.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(contentWindow.Transform.GetChild(i).GameObject);
        if (ids.Count > 0)
        {
            activeSelectWindows = new List<UITimePeriodSelectWindow>();
            foreach (var id in ids)
            {
                Log.Info("Update yime Period Select Window  :   " + id);
                if (referenceWindow is null) break;
                var card = referenceWindow(contentWindow.Transform);
                UpdateTimePeriodSelectWindow(id, card);
                if (inside is not null) MarkSitePeriod(id, inside, card);
                activeSelectWindows.Add(card);
            }
            return;
        }
        if (emptyWindow is null) return;
        var empty = emptyWindow(contentWindow.Transform);
        if (empty.Transform.Find(HideButtonName)?.GameObject.GetComponent<Button>() is { } hide)
        {
            hide.OnClick.RemoveAllListeners();
            hide.OnClick.AddListener(() => _arOverlayPanel?.ClickedHideScrollView());
        }
        _arOverlayPanel?.ClickedHideScrollView();
    }

    /// <summary>
    /// The shown portals whose point 0 lies within the site range of <paramref name="periodId"/>'s point 0, in the
    /// portals' display order; the points are read from the content store's backup, which a remote visit leaves where the
    /// site is. The period itself is always listed.
    /// </summary>
    public List<string> SitePeriodIds(string periodId)
    {
        var store = contentStore();
        if (store is null) return [periodId];
        var here = PointZero(store, store.timePortals.FirstOrDefault(p => p.documentId == periodId));
        var ids = store.timePortals
            .Where(p => p.documentId == periodId || (p.status && here is { } h && PointZero(store, p) is { } q
                && GPSUtility.GetDistance(h.Latitude, h.Longitude, q.Latitude, q.Longitude) <= SiteGPSRangeTrackerAuto.SiteRange))
            .OrderBy(p => p.UIOrder)
            .Select(p => p.documentId!)
            .ToList();
        return ids.Count > 0 ? ids : [periodId];
    }

    private static GeoPoint? PointZero(KDataManager store, TimePortal? portal)
    {
        if (portal?.documentId is null) return null;
        if (store.gpsPointsHolder.TryGetValue(portal.documentId, out var kept) && kept.Count > 0) return kept[0].gpsPoint;
        return portal.gpsPoints is { Count: > 0 } points ? points[0].gpsPoint : null;
    }

    /// <summary>A card of the site's periods: no "Go"; the current period says so, another says how to reach it.</summary>
    private void MarkSitePeriod(string id, string inside, UITimePeriodSelectWindow card)
    {
        card.freeContainer?.SetActive(false);
        bool current = id == inside;
        card.currentTimePeriodContainer?.SetActive(current);
        var portal = contentStore()?.timePortals.FirstOrDefault(p => p.documentId == id);
        // The current card's chip says it; the line under the others says how to reach them.
        card.startButtonLocalizeString?.GameObject.SetActive(!current);
        if (!current) Bind(card.startButtonLocalizeString, portal?.state == TimePortal.ComingSoonState ? ComingSoonKey : LeaveFirstKey);
    }

    /// <summary>Fills one card; an id of no time portal leaves the card empty, with no "Go".</summary>
    public void UpdateTimePeriodSelectWindow(string timePeriodId, UITimePeriodSelectWindow selectWindow)
    {
        Log.Info(timePeriodId);
        var store = contentStore();
        var portal = store?.timePortals.FirstOrDefault(p => p.documentId == timePeriodId);
        // The card's own portal's banner; the selected portal's when it has none.
        if ((portal?.bannerImage169 is { Length: > 0 } own ? own : store?.selectedTimePortal?.bannerImage169) is { Length: > 0 } banner
            && selectWindow.Image is { } image)
            StartCoroutine(TesselXRExtension.LoadCachedImage(banner, image));
        selectWindow.portalOpen = false;
        foreach (var state in selectWindow.StateContainers()) state.SetActive(false);
        if (Button(selectWindow.hideContainer) is { } hide)
        {
            hide.OnClick.RemoveAllListeners();
            hide.OnClick.AddListener(() => _arOverlayPanel?.ClickedHideScrollView());
        }
        if (portal is null)
        {
            Log.Warning("No time portal for the period card " + timePeriodId);
            return;
        }
        Bind(selectWindow.timePeriodLocalizeString, portal.timePortalNameKey);
        Bind(selectWindow.startButtonLocalizeString, StartButtonKey);
        Bind(selectWindow.dateLocalizeString, portal.timePortalShortDescKey);
        if (Button(selectWindow.freeContainer) is { } go)
        {
            go.OnClick.RemoveAllListeners();
            go.OnClick.AddListener(() =>
            {
                ClickedGoToTimePeriod(selectWindow.Transform.GetSiblingIndex());
                _arOverlayPanel?.ClickedHideScrollView();
                selectedDestinationId = timePeriodId;
            });
        }
        if (selectWindow.freeContainer is { } free)
        {
            free.SetActive(true);
            Bind(free.GetComponentInChildren<LocalizedText>(includeInactive: true), GoKey);
        }
        var parsed = TimePeriodId.Parse(timePeriodId);
        selectedDestinationName = parsed.Parts;
        if (parsed.IsWarning)
        {
            Log.Warning(parsed.Message);
            return;
        }
        _destinationNumber = parsed.Number!.Value;
        Log.Info(parsed.Message);
    }

    /// <summary>
    /// "Go" on card <paramref name="index"/>: the energy test of the found-portal sheet in this visit's mode; enough energy
    /// opens the entry portal for the card's period, too little only warns.
    /// </summary>
    public void ClickedGoToTimePeriod(int index)
    {
        Log.Info(string.Format("Clicked go to timePeriodId: {0} ", index));
        if (index < 0 || index >= availableTimePeriodIds.Count) return;
        var id = availableTimePeriodIds[index];
        Log.Info("Clicked go to timePeriodId: " + id + " - " + JsonSerializer.Serialize(KDataUtility.GetExpandedTimePeriodDataForId(id), Indented));
        bool remote = SelectTimePeriodManager.instance?.isRemoteDiscovery ?? isRemoteDiscovery;
        var portal = contentStore()?.timePortals.FirstOrDefault(p => p.documentId == id);
        int cost = portal is null ? 0 : remote ? portal.energyConsumeRemote : portal.energyConsumeOnSite;
        var users = userStore();
        users?.CalculateConsumeDataAsync();
        if (users is null || users.currentEnergy < cost)
        {
            Log.Warning("Insufficient energy");
            return;
        }
        _timePeriodPortal?.ShowPortal(id, remote);
        if (index < activeSelectWindows.Count) activeSelectWindows[index].portalOpen = true;
        InfoBoxAuto.UpdateDescription?.Invoke("InfoBox_3");
        InfoBoxAuto.ShowIcon?.Invoke();
    }

    /// <summary>Pads the card row so that its first card stands in the middle of the screen.</summary>
    public void UpdateScrollOffSet()
    {
        if (contentWindow is null || contentWindow.Transform.ChildCount == 0) return;
        float width = contentWindow.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()?.Size.X ?? 0;
        float reference = canvasScaler?.ReferenceResolution.X ?? 1080f;
        float scale = canvasScaler?.GameObject.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        int padding = SnapMath.ScrollPadding(width, Screen.Width, Screen.Height, reference, scale <= 0 ? 1f : scale);
        if (contentWindow.GetComponent<HorizontalLayoutGroup>() is { } row) row.Padding = new RectOffset(padding, padding, 0, 0);
        if (contentWindow.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    public void UpdateScrollViewForEmptyWindow()
    {
    }

    public void UpdateScrollViewSnapping()
    {
    }

    private static Button? Button(GameObject? holder) => holder?.GetComponent<Button>() ?? holder?.GetComponentInChildren<Button>(includeInactive: true);

    private static void Bind(LocalizedText? text, string? key) => text?.SetReference(UiKit.StringTable, key ?? string.Empty);
}
