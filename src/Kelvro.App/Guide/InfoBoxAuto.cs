using System.Globalization;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Guide;

/// <summary>
/// The AR scene's small information box (site name, a description line and a distance). While enabled it registers its
/// operations in the static delegates below, so callers fill it without holding a reference; disabling removes them.
/// While no box is enabled the delegates are none, so callers invoke them with <c>?.Invoke</c>. Main thread only.
/// </summary>
public sealed class InfoBoxAuto : Behaviour
{
    /// <summary>The string table the description and site labels read.</summary>
    public const string StringTable = "UIText";

    // One world per thread (the engine's rule), so the delegates are per thread too.
    [ThreadStatic] public static ShowDelegate? Show;
    [ThreadStatic] public static HideDelegate? Hide;
    [ThreadStatic] public static DisableAllTextDelegate? DisableAllText;
    [ThreadStatic] public static UpdateDistanceDelegate? UpdateDistance;
    [ThreadStatic] public static ShowIconDelegate? ShowIcon;
    [ThreadStatic] public static HideIconDelegate? HideIcon;
    [ThreadStatic] public static UpdateDescriptionDelegate? UpdateDescription;
    [ThreadStatic] public static UpdateSiteDelegate? UpdateSite;
    [ThreadStatic] public static UpdateTimePeriodDelegate? UpdateTimePeriod;

    // Set in the scene (see InfoBoxBuilder).
    public GameObject? _container;
    public LocalizedText? _descriptionText;
    public LocalizedText? _siteText;
    public Text? _distanceText;
    public GameObject? _iconContainer;

    protected override void OnEnable()
    {
        Show += OnShow;
        Hide += OnHide;
        DisableAllText += OnDisableAllText;
        UpdateDistance += OnUpdateDistance;
        ShowIcon += OnShowIcon;
        HideIcon += OnHideIcon;
        UpdateDescription += OnUpdateDescription;
        UpdateSite += OnUpdateSite;
        UpdateTimePeriod += OnUpdateTimePeriod;
    }

    protected override void OnDisable()
    {
        Show -= OnShow;
        Hide -= OnHide;
        DisableAllText -= OnDisableAllText;
        UpdateDistance -= OnUpdateDistance;
        ShowIcon -= OnShowIcon;
        HideIcon -= OnHideIcon;
        UpdateDescription -= OnUpdateDescription;
        UpdateSite -= OnUpdateSite;
        UpdateTimePeriod -= OnUpdateTimePeriod;
    }

    private void OnShow() => _container?.SetActive(true);

    private void OnHide() => _container?.SetActive(false);

    private void OnDisableAllText()
    {
        _descriptionText?.GameObject.SetActive(false);
        _distanceText?.GameObject.SetActive(false);
        _siteText?.GameObject.SetActive(false);
    }

    private void OnUpdateDistance(int distance) => ShowDistance(_distanceText, distance);

    /// <summary>Shows the label with the whole metres followed by " m".</summary>
    internal static void ShowDistance(Text? label, int distance)
    {
        if (label is null) return;
        label.GameObject.SetActive(true);
        label.Value = distance.ToString(CultureInfo.InvariantCulture) + " m";
    }

    private void OnUpdateDescription(string key) => Bind(_descriptionText, key);

    private void OnUpdateSite(string key) => Bind(_siteText, key);

    /// <summary>Shows the label bound to the key of the box's string table.</summary>
    internal static void Bind(LocalizedText? label, string key)
    {
        if (label is null) return;
        label.GameObject.SetActive(true);
        label.SetReference(StringTable, key);
    }

    /// <summary>This box's icon is not used.</summary>
    public void ChangeIcon(Sprite? picture)
    {
    }

    private void OnShowIcon()
    {
    }

    private void OnHideIcon()
    {
    }

    private void OnUpdateTimePeriod(string key)
    {
    }
}
