using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Guide;

/// <summary>
/// The older information box, twin of <see cref="InfoBoxAuto"/> with a time-period line and a working icon. While enabled
/// it registers its operations in its own static delegates (removed when disabled) and keeps the time-period line
/// hidden. Nothing in the app invokes them. Main thread only.
/// </summary>
public sealed class InfoBox : Behaviour
{
    /// <summary>The key the time-period line takes for no period.</summary>
    public const string ClearKey = "Clear";

    [ThreadStatic] public static ShowDelegate? Show;
    [ThreadStatic] public static HideDelegate? Hide;
    [ThreadStatic] public static DisableAllTextDelegate? DisableAllText;
    [ThreadStatic] public static UpdateDistanceDelegate? UpdateDistance;
    [ThreadStatic] public static ShowIconDelegate? ShowIcon;
    [ThreadStatic] public static HideIconDelegate? HideIcon;
    [ThreadStatic] public static UpdateDescriptionDelegate? UpdateDescription;
    [ThreadStatic] public static UpdateSiteDelegate? UpdateSite;
    [ThreadStatic] public static UpdateTimePeriodDelegate? UpdateTimePeriod;

    public GameObject? _container;
    public LocalizedText? _descriptionText;
    public LocalizedText? _siteText;
    public LocalizedText? _timePeriodText;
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
        _timePeriodText?.GameObject.SetActive(false);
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

    /// <summary>Puts the picture on the icon.</summary>
    public void ChangeIcon(Sprite? picture)
    {
        if (_iconContainer?.GetComponent<Image>() is { } image) image.Sprite = picture;
    }

    private void OnShow() => _container?.SetActive(true);

    private void OnHide() => _container?.SetActive(false);

    private void OnDisableAllText()
    {
        _descriptionText?.GameObject.SetActive(false);
        _distanceText?.GameObject.SetActive(false);
        _siteText?.GameObject.SetActive(false);
        _timePeriodText?.GameObject.SetActive(false);
    }

    private void OnUpdateDistance(int distance) => InfoBoxAuto.ShowDistance(_distanceText, distance);

    private void OnShowIcon() => _iconContainer?.SetActive(true);

    private void OnHideIcon() => _iconContainer?.SetActive(false);

    private void OnUpdateDescription(string key) => InfoBoxAuto.Bind(_descriptionText, key);

    private void OnUpdateSite(string key) => InfoBoxAuto.Bind(_siteText, key);

    private void OnUpdateTimePeriod(string key) =>
        _timePeriodText?.SetReference(InfoBoxAuto.StringTable, string.IsNullOrEmpty(key) ? ClearKey : key);
}
