using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Core.Media;
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// The discovery sheet of the AR portal scene: a row of tabs ("downloads" and one per portal category) over the portal cards
/// of the tab that is on. A card opens the portal's short sheet in the AR scene and closes this sheet. Opened by the AR
/// bottom bar's discovery tab; it is not part of the popup stack.
/// </summary>
public sealed class PopupDiscoveryController : Behaviour
{
    public const string DownloadsKey = "downloads";
    public const string CardButtonPath = "Container/Time_Portal_Location";
    public const string TabLabelName = "Label";

    [ThreadStatic] private static PopupDiscoveryController? _instance;

    /// <summary>One portal card; its child "Container/Time_Portal_Location" is its button and banner.</summary>
    public Func<Transform, GameObject>? cardTemplate;

    /// <summary>One tab: a toggle with a child "Label" carrying a localized text.</summary>
    public Func<Transform, Toggle>? tabTemplate;

    public GameObject? timePortalContent;
    public GameObject? timePortalTypeContent;
    public ToggleGroup? tittlesToggleGroup;
    public TimePortalSwipeController? timePortalSwipeController;
    public GameObject? container;
    public GameObject? background;
    public List<TimePortal> timePortalUIOrder = new();

    /// <summary>The line shown while a listing has no card.</summary>
    public GameObject? emptyNote;

    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    /// <summary>The downloaded content keys in the order they were downloaded; the background downloader's unless a test gives others.</summary>
    internal Func<List<string>> downloadedKeys = () => SmartAddressableDownloader.instance?.GetSucceedList() ?? new List<string>();

    public static PopupDiscoveryController? instance => IsAlive(_instance) ? _instance : null;

    private ScrollRect? Scroll => container?.GetComponent<ScrollRect>();

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        ARSceneHooks.showDiscoveryPopup = ShowPopup;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        ARSceneHooks.showDiscoveryPopup = null;
    }

    protected override void Start()
    {
        TesselSafeAreaController.instance?.ChangeTopBarColor(Palette.Surface);
        TesselSafeAreaController.instance?.ChangeBottomBarColor(Palette.Surface);
        Scroll?.OnValueChanged.AddListener(ShortScrollListener);
        InitUI();
    }

    public void InitUI()
    {
        if (timePortalTypeContent is null || tabTemplate is null) return;
        Clear(timePortalTypeContent);
        AddTab(DownloadsKey, _ => ListDownloads());
        foreach (var type in contentStore()?.timeportalTypes ?? new List<TimePortalTypes>())
        {
            var name = type.timePortalTypeName ?? string.Empty;
            AddTab(name, _ => ListTimePortalType(name));
        }
    }

    private void AddTab(string key, Action<bool> changed)
    {
        var tab = tabTemplate!(timePortalTypeContent!.Transform);
        tab.OnValueChanged.AddListener(changed);
        tab.Group = tittlesToggleGroup;
        tab.Transform.Find(TabLabelName)?.GameObject.GetComponent<LocalizedText>()?.SetReference(UiKit.StringTable, key);
    }

    /// <summary>Opens the sheet fully and lists the tab that is on; with no tab on, the downloads.</summary>
    public void ShowPopup()
    {
        _ = SmartAddressableDownloader.instance?.CheckDownloadQueue();
        container?.SetActive(true);
        if (Scroll is { } scroll) scroll.NormalizedPosition = new System.Numerics.Vector2(0, 0);
        background?.SetActive(true);
        var on = tittlesToggleGroup?.Toggles.FirstOrDefault(t => t.IsOn);
        var key = on?.GetComponentInChildren<LocalizedText>(includeInactive: true)?.Key;
        if (key is null || key == DownloadsKey) ListDownloads();
        else ListTimePortalType(key);
    }

    public void HideTimeUI()
    {
        if (Scroll is { } scroll) scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        background?.SetActive(false);
        container?.SetActive(false);
    }

    public void ListTimePortalType(string TypeName)
    {
        timePortalUIOrder.Clear();
        if (timePortalContent is not null) Clear(timePortalContent);
        timePortalUIOrder = (contentStore()?.timePortals ?? new List<TimePortal>())
            .Where(p => p.timePortalType == TypeName).OrderBy(p => p.UIOrder).ToList();
        CreateCards();
    }

    public void ListDownloads()
    {
        timePortalUIOrder.Clear();
        if (timePortalContent is not null) Clear(timePortalContent);
        var portals = contentStore()?.timePortals ?? new List<TimePortal>();
        foreach (var key in downloadedKeys())
            if (portals.FirstOrDefault(p => p.contentAddressableId == key) is { } portal) timePortalUIOrder.Add(portal);
        CreateCards();
    }

    private void CreateCards()
    {
        emptyNote?.SetActive(timePortalUIOrder.Count == 0);
        if (timePortalContent is null || cardTemplate is null) return;
        for (int i = 0; i < timePortalUIOrder.Count; i++)
        {
            var card = cardTemplate(timePortalContent.Transform);
            if (card.Transform.Find(CardButtonPath)?.GameObject is not { } target) continue;
            int index = i;
            if (target.GetComponent<Button>() is { } button)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() =>
                {
                    ClickedLocation(index);
                    HideTimeUI();
                });
            }
            target.AddComponent<ImageVisibleLoader>().Init(timePortalUIOrder[i].bannerImage916 ?? string.Empty);
        }
    }

    public void ClickedLocation(int index)
    {
        if (index >= 0 && index < timePortalUIOrder.Count) timePortalSwipeController?.ShowShortScroll(timePortalUIOrder[index]);
    }

    public void ShortScrollListener(System.Numerics.Vector2 position)
    {
        if (position.Y > BaseSwipeUpController.CloseThreshold) HideTimeUI();
        else if (position.Y > BaseSwipeUpController.FlingThreshold && Scroll is { } scroll) scroll.Velocity = BaseSwipeUpController.ClosingVelocity;
    }

    private static void Clear(GameObject parent)
    {
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.Transform.GetChild(i).GameObject);
    }
}
