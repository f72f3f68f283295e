/*
 * Assembles the tab bar's node tree in code and returns its controller with the references already
 * set. Build lays out the container, divider and row, then calls Tab three times for toggles that
 * share one ToggleGroup. The controller is added while the area is inactive and wakes once it is
 * complete. No static state is kept, so a second call builds a second bar.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>Builds the bottom tab bar at the bottom of the safe area: home, secondary and profile tabs of one group, icon over label.</summary>
public static class BottomBarView
{
    public const string RootName = "BottomBar";

    public static BottomBarController Build(Transform safeArea)
    {
        var area = UiKit.Node("BottomBarArea", safeArea);
        var container = UiKit.Box("BottomBarContainer", area.Transform, Palette.Surface, takesTouches: true);
        container.RectTransform.Band(0, Metrics.BottomBarHeight);
        container.GameObject.AddComponent<CanvasGroup>();
        UiKit.Box("Divider", container.Transform, Palette.Divider).RectTransform.Band(1, 3);
        var row = UiKit.HStack("Tabs", container.Transform, 0);
        var group = row.GameObject.AddComponent<ToggleGroup>();

        var (home, _, _) = Tab(row.Transform, group, "ButtonHome", Icons.Home, "ui_main_tab_home");
        var (secondary, empty, filled) = Tab(row.Transform, group, "ButtonSecondary", Icons.Event, "ui_main_tab_event");
        var (profile, _, _) = Tab(row.Transform, group, "ButtonProfile", Icons.Person, "ui_main_tab_profile");

        area.GameObject.SetActive(false); // the bar binds its tabs when enabled, once its fields are set
        var bar = area.GameObject.AddComponent<BottomBarController>();
        bar.bottomBarContainer = container.GameObject;
        bar.buttonHome = home;
        bar.buttonSecondary = secondary;
        bar.buttonProfile = profile;
        bar.secondaryButtonEmpty = empty;
        bar.secondaryButtonFilled = filled;
        // The area is inactive here, so a search without includeInactive would skip the label.
        bar.secondaryButtonText = secondary.GetComponentInChildren<LocalizedText>(includeInactive: true);
        // Marks home as selected without raising the toggle's change event.
        home.SetIsOnWithoutNotify(true);
        // [^1] is the label, because Tab creates the empty icon, the filled icon and then the
        // label; a text added after the label would be coloured instead.
        home.GetComponentsInChildren<Text>(includeInactive: true)[^1].Color = Palette.Brand;
        area.GameObject.SetActive(true);
        return bar;
    }

    private static (Toggle Toggle, Text Empty, Text Filled) Tab(Transform parent, ToggleGroup group, string name, string glyph, string key)
    {
        var tab = UiKit.Node(name, parent);
        // Draws nothing visible at alpha 0, but gives the whole tab a graphic that touches can
        // hit.
        tab.GameObject.AddComponent<Image>().Color = Palette.Surface.WithAlpha(0);
        var empty = UiKit.Icon("IconEmpty", tab.Transform, glyph, 72, Palette.TabOff);
        empty.RectTransform.AnchoredPosition = new Vector2(0, 24);
        var filled = UiKit.Icon("IconFilled", tab.Transform, glyph, 72, Palette.Brand);
        filled.RectTransform.AnchoredPosition = new Vector2(0, 24);
        var label = UiKit.Label("Label", tab.Transform, key, TypeScale.Caption, Palette.TabOff, FontStyle.Bold, TextAnchor.MiddleCenter);
        label.GetComponent<Text>()!.RectTransform.Band(0, 60, 0, 24);
        var toggle = tab.GameObject.AddComponent<Toggle>();
        toggle.Transition = Transition.None;
        // The toggle shows this graphic while it is on. It has the same glyph, size and position
        // as the grey icon, so it covers that one instead of replacing it.
        toggle.Graphic = filled;
        toggle.Group = group;
        return (toggle, empty, filled);
    }
}
