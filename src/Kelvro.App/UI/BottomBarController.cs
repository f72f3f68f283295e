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
/// needs of the panel at the top of the history, and so does the highlighted tab: <see cref="UIController"/> passes the
/// shown panel to <see cref="FollowPanel"/>, which lights the tab that opens that panel now (none when no tab does), so a
/// tap on any tab that is not lit opens its panel from every state. The tab icons are glyphs of the icon font: the "empty"
/// one shows while a tab is off, the "filled" one (the toggle's graphic) while it is on. Main thread only.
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

    /// <summary>
    /// Matches the tab arrangement to whether an event is current and lights the tab that opens <paramref name="shown"/>
    /// (the panel at the top of the history; none: no tab), without running any tab's handler.
    /// </summary>
    public void FollowPanel(PANELS? shown)
    {
        var arrangement = UIPanel.HasCurrentEvent() ? BottomBarFunctionality.EventFirst : BottomBarFunctionality.TimePortalsFirst;
        if (currentFunctionality != arrangement) ChangeBottomBarFunction(arrangement);
        Toggle? lit = shown is { } key ? TabOf(key) : null;
        foreach (var tab in new[] { buttonHome, buttonSecondary, buttonProfile })
        {
            if (tab is null || ReferenceEquals(tab, lit)) continue;
            // The group keeps one tab on unless told otherwise; here the shown panel decides.
            var group = tab.Group;
            bool allow = group?.AllowSwitchOff ?? true;
            if (group is not null) group.AllowSwitchOff = true;
            tab.SetIsOnWithoutNotify(false);
            if (group is not null) group.AllowSwitchOff = allow;
            Colour(tab, false);
        }
        lit?.SetIsOnWithoutNotify(true);
        Colour(lit, true);
    }

    /// <summary>The tab whose tap opens <paramref name="panel"/> in the current arrangement and sign-in state, or none.</summary>
    public Toggle? TabOf(PANELS panel)
    {
        bool eventFirst = currentFunctionality == BottomBarFunctionality.EventFirst;
        if (panel == (eventFirst ? PANELS.KEventHome : PANELS.Home)) return buttonHome;
        if (panel == (eventFirst ? PANELS.Home : PANELS.KEventHome)) return buttonSecondary;
        bool signedIn = KApp.instance?.userManager?.user.logged == true;
        if (panel == (signedIn ? PANELS.Profile : PANELS.Login)) return buttonProfile;
        return null;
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
            if (on) FollowShown();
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
            FollowShown();
        });
    }

    protected override void OnEnable()
    {
        UpdateButtonFunctions();
        Rebind(buttonProfile, ref _profileHandler, on =>
        {
            if (!on)
            {
                Log.Info("deselect + Login");
                return;
            }
            TopBarController.ShowProfileOrLogin();
            FollowShown();
        });
        FollowShown();
    }

    // After a tap: a tab whose panel did not open (or opened another one over it) does not stay lit.
    private void FollowShown()
    {
        var history = UIPanel.uiController?.panelStack;
        FollowPanel(history is { Count: > 0 } ? history[^1] : null);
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
