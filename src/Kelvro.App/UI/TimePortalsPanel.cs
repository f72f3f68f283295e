/*
 * Lists the content store's locations as cards and opens the landing page for the one tapped.
 * Showing the panel colours both safe-area strips and runs CreateTimePortals, which filters the
 * store's locations into listed, clears the old cards and makes a new card per entry through
 * cardTemplate. A card's button carries its entry's index in listed, and ClickedLocation turns
 * that index back into a location id. The card factory and timePortalContent must be set before
 * the panel is shown, or no card is made.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Users;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The site list (key TimePortals): the locations of the older location model that are not test assets, each with the
/// user's progress, the nearest standing first; a tap opens the landing page. The running app holds no older model, so the
/// list shows its empty line. Rebuilt on every show, not on a return.
/// </summary>
public sealed class TimePortalsPanel : UIPanel
{
    /// <summary>
    /// The paths are looked up from the card's root and must match the node names that
    /// TimePortalsPanelView.Card gives; where one differs, that element is skipped without a
    /// message.
    /// </summary>
    public const string NamePath = "Time_Portal_Location_Image/Location_Name";
    public const string CityPath = "Time_Portal_Location_Image/Location_City_Country";
    public const string ImagePath = "Time_Portal_Location_Image/Image";
    public const string SliderPath = "Slider_Artifact_Progress";
    public const string ProgressPath = "Text_Artifact_Progress";
    public const string ButtonPath = "Time_Portal_Location_BG";

    public Func<Transform, GameObject>? cardTemplate;
    public GameObject? timePortalContent;

    /// <summary>The line shown while the list has no card.</summary>
    public GameObject? emptyState;

    /// <summary>The locations in the order of the listed cards' indexes (the filtered list).</summary>
    public List<KData.LocationData> listed = new();

    /// <summary>
    /// The three sources are asked again at each use, so a missing app, store or position fix comes
    /// back as null and is handled there.
    /// </summary>
    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;
    internal Func<UserManager?> userStore = () => KApp.instance?.userManager;
    internal Func<GPSUtility.Coordinate?> currentFix = () =>
        KApp.instance?.locationService?.lastData is { } d ? new GPSUtility.Coordinate(d.latitude, d.longitude) : null;

    public override PANELS Key => PANELS.TimePortals;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow()
    {
        TesselSafeAreaController.instance?.ChangeTopBarColor(Palette.Surface);
        TesselSafeAreaController.instance?.ChangeBottomBarColor(Palette.Surface);
        CreateTimePortals();
    }

    protected override void OnHide()
    {
    }

    public void CreateTimePortals()
    {
        // Replaced before the guard below, so the list is current even when no cards can be made;
        // a missing store or model leaves it empty.
        listed = (contentStore()?.allLocationData?.locationDatas ?? new List<KData.LocationData>()).Where(l => !l.isTestAsset).ToList();
        if (timePortalContent is null || cardTemplate is null) return;
        // Runs from the last child down, because removing a child at once shifts the indexes of
        // those after it.
        for (int i = timePortalContent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(timePortalContent.Transform.GetChild(i).GameObject);
        emptyState?.SetActive(listed.Count == 0);
        double nearest = double.MaxValue;
        var users = userStore();
        // Without a fix, distances are measured from latitude 0, longitude 0, so the cards still
        // get an order.
        var fix = currentFix() ?? new GPSUtility.Coordinate(0, 0);
        for (int i = 0; i < listed.Count; i++)
        {
            var location = listed[i];
            var id = location.id ?? string.Empty;
            var card = cardTemplate(timePortalContent.Transform);
            Bind(card, NamePath, LocalizationUtility.GetName(id));
            Bind(card, CityPath, LocalizationUtility.GetShortDescription(id));
            var (percent, formatted) = Progress(users, id);
            if (card.Transform.Find(SliderPath)?.GameObject.GetComponent<Slider>() is { } slider) slider.Value = percent;
            if (card.Transform.Find(ProgressPath)?.GameObject.GetComponent<Text>() is { } text) text.Value = "% " + formatted;
            if (card.Transform.Find(ButtonPath)?.GameObject.GetComponent<Button>() is { } button)
            {
                // The lambda needs its own copy: i is one variable for the whole loop, so with
                // three cards every tap would pass 3, which ClickedLocation ignores.
                int index = i;
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => ClickedLocation(index));
            }
            if (card.Transform.Find(ImagePath)?.GameObject is { } image && !string.IsNullOrEmpty(location.thumbnailUrl))
                StartCoroutine(TesselXRExtension.LoadCachedImage(location.thumbnailUrl, image));
            double distance = GPSUtility.GetDistance(fix.Latitude, fix.Longitude, location.latitude, location.longitude);
            // Only a new minimum moves to the front; the other cards are not sorted. Distances 5,
            // 3, 4 end as 3, 5, 4, and of two equal distances the earlier card stays ahead.
            if (distance < nearest)
            {
                card.Transform.SetSiblingIndex(0);
                nearest = distance;
            }
        }
    }

    /// <summary>The signed-in user's first progress entry for the location, else 0 and "0".</summary>
    private static (float Percent, string Formatted) Progress(UserManager? users, string id)
    {
        // A null user manager takes this exit too, since null != true holds.
        if (users?.user.logged != true) return (0, "0");
        var summary = users.userInformation?.activitySummaries.FirstOrDefault(s => s.activityId == id);
        return summary is null ? (0, "0") : (summary.percent, summary.formattedPercent ?? "0");
    }

    public void ClickedLocation(int index)
    {
        if (index < 0 || index >= listed.Count) return;
        // Set before the landing page is shown, so the choice is in place when that panel's show
        // code runs.
        contentStore()?.SetLocation(listed[index].id ?? string.Empty);
        GetPanel(PANELS.LocationLanding)?.Show();
    }

    /// <summary>
    /// The key names an entry in the string table and is not the text itself.
    /// </summary>
    private static void Bind(GameObject card, string path, string key) =>
        card.Transform.Find(path)?.GameObject.GetComponent<LocalizedText>()?.SetReference(UiKit.StringTable, key);
}
