using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Events;

/// <summary>
/// Builds the location detail sheet: under "Bottom" the picture "Banner/Image", "Location_Name", "Location_Address", the
/// token count "Zeb" and the sub-location count "Portal" (each "Icon" and "Parent/Text_Count"), the where-button
/// "Button_Where" (its "Icon" and "Text") and the main button "Button". The main button runs the event gate for the
/// selected location and the where-button opens the map search there, through the event home page.
/// </summary>
public static class KLocationDetailSheetView
{
    public const float BottomHeight = 1000;

    public static BaseSwipeUpController Build(Transform parent)
    {
        var sheet = SwipeSheetView.Build<BaseSwipeUpController>("LocationDetailSheet", parent);
        // The parts sit straight under "Bottom", where the sheet's component finds them by name.
        var bottom = UiKit.Node("Bottom", sheet.Content);
        bottom.Height(BottomHeight);
        var banner = UiKit.Node("Banner", bottom.Transform);
        banner.Band(1, KEventHomePanelView.BannerHeight);
        // The square picture keeps its shape, centred in the band.
        UiKit.Box("Image", banner.Transform, Palette.LightGround, Metrics.CardRadius).PreserveAspect = true;
        UiKit.Label("Location_Name", bottom.Transform, string.Empty, TypeScale.Section, LocationLook.DarkText, FontStyle.Bold)
            .GetComponent<Text>()!.RectTransform.Band(1, 72, 0, 516);
        UiKit.Label("Location_Address", bottom.Transform, string.Empty, TypeScale.Body, Palette.TextMuted)
            .GetComponent<Text>()!.RectTransform.Band(1, 56, 0, 592);
        Count(bottom.Transform, "Zeb", Icons.Token, "ui_event_location_zeb_count", 0, LocationLook.TokenOrange);
        Count(bottom.Transform, "Portal", Icons.Explore, "ui_event_location_portal_count", 0.5f, LocationLook.PortalPurple);

        var where = UiKit.Button("Button_Where", bottom.Transform, "ui_event_location_where", filled: false);
        Half(where.GetComponent<RectTransform>()!, 0, 868, Metrics.TouchTarget);
        where.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.RectTransform.Stretch(110, 0, Metrics.GapSmall, 0);
        UiKit.Icon("Icon", where.Transform, Icons.Navigation, 56, Palette.Brand).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(40, 0), new Vector2(0, 0.5f));
        var main = UiKit.Button("Button", bottom.Transform, "ui_event_str_start_collect", filled: true);
        Half(main.GetComponent<RectTransform>()!, 0.5f, 868, Metrics.TouchTarget);

        var detail = sheet.Controller.GameObject.AddComponent<KLocationDetailSwipeUp>();
        detail.bottom = bottom.Transform;
        detail.whereTextColor = Palette.Brand;
        main.OnClick.AddListener(() => _ = KEventHomePanel.instance?.GoToMoveToEarn());
        where.OnClick.AddListener(KEventHomePanel.GoToLocationMap);
        return sheet.Controller;
    }

    /// <summary>Places an element over the left (0) or right (0.5) half of its parent, <paramref name="top"/> from its top.</summary>
    private static void Half(RectTransform rect, float left, float top, float height)
    {
        rect.AnchorMin = new Vector2(left, 1);
        rect.AnchorMax = new Vector2(left + 0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-Metrics.GapSmall, height);
        rect.AnchoredPosition = new Vector2(left == 0 ? -Metrics.GapSmall / 2 : Metrics.GapSmall / 2, -top);
    }

    private static void Count(Transform parent, string name, string glyph, string key, float left, Kelvro.Engine.Mathematics.Color tint)
    {
        var node = UiKit.Node(name, parent);
        Half(node, left, 700, 96);
        UiKit.Icon("Icon", node.Transform, glyph, 64, tint).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(64, 64), default, new Vector2(0, 0.5f));
        var holder = UiKit.Node("Parent", node.Transform);
        holder.Stretch(80, 0, 0, 0);
        UiKit.Label("Text_Count", holder.Transform, key, TypeScale.Body, LocationLook.DarkText);
    }
}
