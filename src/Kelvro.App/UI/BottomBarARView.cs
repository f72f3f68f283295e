/*
 * Creates the AR scene's tab bar and hands its toggles and badge to BottomBarARController. Build
 * makes the two tabs through Tab, sets the badge over the first and adds the controller while the
 * bar is inactive. Switching the bar on then runs the controller's OnEnable, which binds the tab
 * handlers and sets the badge from the download queue.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the AR portal scene's bottom bar at the bottom of <paramref name="safeArea"/>: the discovery and mission tabs
/// of one group, and over the discovery tab the badge with the number of queued content packages.
/// </summary>
public static class BottomBarARView
{
    public const string RootName = "BottomBarAR";

    public static BottomBarARController Build(Transform safeArea)
    {
        var area = UiKit.Node(RootName, safeArea);
        var container = UiKit.Box("Container", area.Transform, Palette.Surface, takesTouches: true);
        container.RectTransform.Band(0, Metrics.BottomBarHeight);
        UiKit.Box("Divider", container.Transform, Palette.Divider).RectTransform.Band(1, 3);
        var row = UiKit.HStack("Tabs", container.Transform, 0);
        var group = row.GameObject.AddComponent<ToggleGroup>();
        // Lets both tabs be off, so a tap on a lit tab can switch it off and the next tap opens
        // its sheet again; the controller acts only on switching on.
        group.AllowSwitchOff = true;
        var discovery = Tab(row.Transform, group, "ButtonDiscovery", Icons.Explore, "ui_main_button_discover");
        var missions = Tab(row.Transform, group, "ButtonMissionList", Icons.Tour, "ui_ar_tab_missions");

        var badge = UiKit.Box("Badge", discovery.Transform, Palette.Error, 30);
        badge.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(60, 60), new Vector2(48, 60));
        // UpdateBadgeCount looks up a Text under the badge and writes the number there, so this
        // should stay the badge's one Text.
        UiKit.Plain("Count", badge.Transform, string.Empty, TypeScale.Caption, Palette.TextOnDark, FontStyle.Bold, TextAnchor.MiddleCenter);
        badge.GameObject.SetActive(false);

        // With the fields still empty, OnEnable would skip both tabs and the badge, leaving the
        // tabs without handlers.
        area.GameObject.SetActive(false); // the bar reads the queue when enabled, once its fields are set
        var bar = area.GameObject.AddComponent<BottomBarARController>();
        bar.buttonDiscovery = discovery;
        bar.buttonMissionList = missions;
        bar.badgeContainer = badge.GameObject;
        area.GameObject.SetActive(true);
        return bar;
    }

    private static Toggle Tab(Transform parent, ToggleGroup group, string name, string glyph, string key)
    {
        var tab = UiKit.Node(name, parent);
        tab.GameObject.AddComponent<Image>().Color = Palette.Surface.WithAlpha(0);
        UiKit.Icon("Icon", tab.Transform, glyph, 72, Palette.Brand).RectTransform.AnchoredPosition = new Vector2(0, 24);
        var label = UiKit.Label("Label", tab.Transform, key, TypeScale.Caption, Palette.Brand, FontStyle.Bold, TextAnchor.MiddleCenter);
        label.GetComponent<Text>()!.RectTransform.Band(0, 60, 0, 24);
        var toggle = tab.GameObject.AddComponent<Toggle>();
        toggle.Transition = Transition.None;
        toggle.Group = group;
        return toggle;
    }
}
