using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The bottom tab bar of the main interface: home, secondary and profile tabs of one group. Its visibility follows the
/// needs of the panel at the top of the history; the tabs themselves do not follow navigation. The tab icons are glyphs
/// of the icon font: the "empty" one shows while a tab is off, the "filled" one (the toggle's graphic) while it is on.
/// Main thread only.
/// </summary>
public sealed class BottomBarController : Behaviour
{
    public static readonly Color LabelOn = Palette.Brand;
    public static readonly Color LabelOff = Palette.TabOff;

    [ThreadStatic] private static BottomBarController? _instance;

    public GameObject? bottomBarContainer;
    public Toggle? buttonHome;
    public Toggle? buttonSecondary;
    public Toggle? buttonProfile;
    public string spriteTimePortalEmpty = Icons.Explore;
    public string spriteTimePortalFilled = Icons.Explore;
    public string localKeyTimePortals = "ui_main_tab_timeportals";
    public string spriteEventEmpty = Icons.Event;
    public string spriteEventFilled = Icons.Event;
    public string localKeyEvent = "ui_main_tab_event";
    public Text? secondaryButtonEmpty;
    public Text? secondaryButtonFilled;
    public LocalizedText? secondaryButtonText;
    public BottomBarFunctionality currentFunctionality;
    public ScrollRect? scrollRectEvent;
    public ScrollRect? scrollRectTimePortals;

    // The handlers this bar added, so re-binding replaces them and leaves the scene's own.
    private Action<bool>? _homeHandler;
    private Action<bool>? _secondaryHandler;
    private Action<bool>? _profileHandler;

    /// <summary>The scene's bottom bar, found by type on first use and kept; a destroyed one is looked up again.</summary>
    public static BottomBarController? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<BottomBarController>();
            return _instance;
        }
    }

    public void UpdateBottomBarVisibility(TopBottomBarNeeds needs) =>
        TopBarController.SetStrip(bottomBarContainer, needs.HasFlag(TopBottomBarNeeds.BottomBar));

    public void ChangeBottomBarFunction(BottomBarFunctionality bottomBarFunctionality)
    {
        (string Empty, string Filled, string Key) secondary;
        switch (bottomBarFunctionality)
        {
            case BottomBarFunctionality.EventFirst:
                secondary = (spriteTimePortalEmpty, spriteTimePortalFilled, localKeyTimePortals);
                break;
            case BottomBarFunctionality.TimePortalsFirst:
                secondary = (spriteEventEmpty, spriteEventFilled, localKeyEvent);
                break;
            default:
                Log.Error("No BottomBarFunctionality");
                return;
        }
        currentFunctionality = bottomBarFunctionality;
        UpdateButtonFunctions();
        if (secondaryButtonEmpty is not null) secondaryButtonEmpty.Value = secondary.Empty;
        if (secondaryButtonFilled is not null) secondaryButtonFilled.Value = secondary.Filled;
        secondaryButtonText?.SetReference(UiKit.StringTable, secondary.Key.Trim());
    }

    /// <summary>Scrolls both home pages to their tops.</summary>
    public void SwipePanelsToTop()
    {
        if (scrollRectEvent is not null) scrollRectEvent.NormalizedPosition = new Vector2(0, 1);
        if (scrollRectTimePortals is not null) scrollRectTimePortals.NormalizedPosition = new Vector2(0, 1);
    }

    /// <summary>Binds the home and secondary tabs to the screens they open now, replacing this bar's earlier handlers.</summary>
    public void UpdateButtonFunctions()
    {
        Rebind(buttonHome, ref _homeHandler, on =>
        {
            Colour(buttonHome, on);
            if (on) UIPanel.GetPanel(UIPanel.HasCurrentEvent() ? PANELS.KEventHome : PANELS.Home)?.Show();
        });
        Rebind(buttonSecondary, ref _secondaryHandler, on =>
        {
            Colour(buttonSecondary, on);
            if (!on) return;
            if (UIPanel.HasCurrentEvent())
            {
                UIPanel.GetPanel(PANELS.Home)?.Show();
                AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_homepage_display);
            }
            else UIPanel.GetPanel(PANELS.KEventHome)?.Show();
        });
    }

    protected override void OnEnable()
    {
        UpdateButtonFunctions();
        Rebind(buttonProfile, ref _profileHandler, on =>
        {
            if (on) TopBarController.ShowProfileOrLogin();
            else Log.Info("deselect + Login");
        });
    }

    /// <summary>Replaces the handler this bar added to <paramref name="toggle"/>; listeners set by the scene stay.</summary>
    internal static void Rebind(Toggle? toggle, ref Action<bool>? handler, Action<bool> replacement)
    {
        if (toggle is null) return;
        if (handler is not null) toggle.OnValueChanged.RemoveListener(handler);
        handler = replacement;
        toggle.OnValueChanged.AddListener(handler);
    }

    private static void Colour(Toggle? tab, bool on)
    {
        var label = tab?.GetComponentInChildren<LocalizedText>(includeInactive: true)?.GetComponent<Text>();
        if (label is not null) label.Color = on ? LabelOn : LabelOff;
    }
}
