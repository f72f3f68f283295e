using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Events;

/// <summary>
/// Builds the event map page: the header with the back button, and under it the map (<see cref="EventMap"/>) clipped to
/// the page, with its "Tiles" and "Markers" layers; pins come from <see cref="Pin"/>. The location detail sheet is the
/// event home page's, given by the scene.
/// </summary>
public static class KEventMapPanelView
{
    public const float PinSize = 132;

    public static KEventMapPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(KEventMapPanel), parent);
        var container = UiKit.Node(UIPanel.ContainerName, root.Transform);
        container.Stretch(0, Metrics.BottomBarHeight, 0, Metrics.TopBarStripHeight + 60);
        var area = UiKit.Node("MapArea", container.Transform);
        area.Stretch(0, 0, 0, EventPageHeader.Height);
        area.GameObject.AddComponent<RectMask>();
        var mapObject = UiKit.Box("Map", area.Transform, Palette.LightGround, takesTouches: true);
        var tiles = UiKit.Node("Tiles", mapObject.Transform);
        var markers = UiKit.Node("Markers", mapObject.Transform);
        var map = mapObject.GameObject.AddComponent<EventMap>();
        map.tiles = tiles;
        map.markers = markers;
        map.markerTemplate = Pin;
        var back = EventPageHeader.Build(container.Transform, "ui_event_map_title");

        var panel = root.GameObject.AddComponent<KEventMapPanel>();
        panel.topBottomBarNeeds = TopBottomBarNeeds.TopBarBottom | TopBottomBarNeeds.TopBarBottomLogo | TopBottomBarNeeds.TokenBoard
            | TopBottomBarNeeds.EnergyBoard | TopBottomBarNeeds.BottomBar;
        panel.map = map;
        back.OnClick.AddListener(panel.ClickedBack);
        mapObject.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>A pin: its tip at the point, the "Label" with the location's name under it; the whole pin is the <see cref="MapButton"/>.</summary>
    public static GameObject Pin(Transform parent)
    {
        var pin = UiKit.Box("Pin", parent, Palette.Surface.WithAlpha(0), takesTouches: true);
        pin.RectTransform.SizeDelta = new Vector2(PinSize, PinSize);
        pin.RectTransform.Pivot = new Vector2(0.5f, 0);
        var shadow = UiKit.Box("Shadow", pin.Transform, Palette.Shadow, 12);
        shadow.RectTransform.At(new Vector2(0.5f, 0), new Vector2(48, 20), new Vector2(0, -8));
        UiKit.Icon("Icon", pin.Transform, Icons.LocationOn, PinSize, Palette.Brand);
        var label = UiKit.Box("LabelBand", pin.Transform, Palette.Surface, 20);
        label.RectTransform.At(new Vector2(0.5f, 0), new Vector2(440, 64), new Vector2(0, -24), new Vector2(0.5f, 1));
        var text = UiKit.Label("Label", pin.Transform, string.Empty, TypeScale.Caption, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter);
        text.GetComponent<Text>()!.RectTransform.At(new Vector2(0.5f, 0), new Vector2(420, 64), new Vector2(0, -24), new Vector2(0.5f, 1));
        var button = pin.GameObject.AddComponent<MapButton>();
        button.TargetGraphic = pin;
        return pin.GameObject;
    }
}
