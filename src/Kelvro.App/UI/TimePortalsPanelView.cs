/*
 * Builds the node tree that TimePortalsPanel works on and hands the panel its references. Build
 * lays out the page once and passes Card as the panel's card factory; the panel then calls Card
 * for each location on every rebuild. Card returns an unfilled row, whose texts, progress, picture
 * and tap action the panel adds by looking up node names, so a renamed node must be renamed in the
 * panel's paths as well.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the site list "TimePortalsPanel" under the bars: its title, the cards' column and the empty line. A card is a
/// tappable row ("Time_Portal_Location_BG") with the thumbnail, name and city at the left and the progress slider and text.
/// </summary>
public static class TimePortalsPanelView
{
    /// <summary>
    /// Card derives its insets from this height: if it changes, name and city keep their distance
    /// from the top, the progress row keeps its distance from the bottom, and the text column moves
    /// sideways with the square thumbnail.
    /// </summary>
    public const float CardHeight = 300;

    public static TimePortalsPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(TimePortalsPanel), parent);
        var (container, content, _) = UiKit.ScrollPage(root.Transform);
        // First among its siblings, so the ground is drawn behind the page's content.
        UiKit.Box("Ground", container.Transform, Palette.LightGround).Transform.SetSiblingIndex(0);
        UiKit.Label("Title", content.Transform, "ui_sites_title", TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!.Height(80);
        var cards = UiKit.VStack("TimePortalContent", content.Transform, Metrics.Gap);
        // Lets the column grow and shrink with the cards the panel adds and removes.
        cards.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var empty = UiKit.Box("Empty", content.Transform, Palette.Surface, Metrics.CardRadius).Height(360);
        UiKit.Icon("Icon", empty.Transform, Icons.Museum, 120, Palette.TextMuted).RectTransform
            .At(new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(0, -Metrics.GapLarge));
        var note = UiKit.Label("Text", empty.Transform, "ui_sites_empty", TypeScale.Body, Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        note.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap, Metrics.GapLarge, Metrics.Gap, 180);

        var panel = root.GameObject.AddComponent<TimePortalsPanel>();
        // Flags left out count too: without TopBarTop the upper strip is hidden, without
        // TopBarBottomProfile the coin button replaces the profile button, and the token and
        // energy boards are off.
        panel.topBottomBarNeeds = TopBottomBarNeeds.TopBarBottom | TopBottomBarNeeds.TopBarBottomLogo | TopBottomBarNeeds.BottomBar;
        panel.timePortalContent = cards.GameObject;
        panel.cardTemplate = Card;
        panel.emptyState = empty.GameObject;
        return panel;
    }

    public static GameObject Card(Transform parent)
    {
        var card = UiKit.Node("SiteCard", parent).Height(CardHeight);
        // Made before the other parts so that it lies beneath them, and the only box here asked to
        // take touches.
        var face = UiKit.Box(TimePortalsPanel.ButtonPath, card.Transform, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        face.GameObject.AddComponent<Button>().TargetGraphic = face;
        var left = UiKit.Node("Time_Portal_Location_Image", card.Transform);
        var image = UiKit.Box("Image", left.Transform, Palette.LightGround, Metrics.CardRadius - 8);
        image.RectTransform.At(new Vector2(0, 0.5f), new Vector2(CardHeight - 2 * Metrics.GapSmall, CardHeight - 2 * Metrics.GapSmall),
            new Vector2(Metrics.GapSmall, 0));
        float textLeft = CardHeight + Metrics.GapSmall;
        var name = UiKit.Label("Location_Name", left.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold, TextAnchor.UpperLeft);
        name.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        name.GetComponent<Text>()!.RectTransform.Stretch(textLeft, CardHeight - 130, Metrics.Gap, Metrics.GapSmall);
        var city = UiKit.Label("Location_City_Country", left.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted, alignment: TextAnchor.UpperLeft);
        city.GetComponent<Text>()!.RectTransform.Stretch(textLeft, CardHeight - 190, Metrics.Gap, 135);
        var bar = UiKit.Box("Slider_Artifact_Progress", card.Transform, Palette.Divider, 10);
        bar.RectTransform.Stretch(textLeft, Metrics.GapLarge, 190, CardHeight - Metrics.GapLarge - 20);
        var fill = UiKit.Box("Fill", bar.Transform, Palette.Brand, 10);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // Display only: the panel sets the value, and a touch must not drag it.
        slider.Interactable = false;
        var percent = UiKit.Plain("Text_Artifact_Progress", card.Transform, string.Empty, TypeScale.Caption, Palette.Brand, FontStyle.Bold, TextAnchor.MiddleRight);
        percent.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The insets leave a height of 80, reaching 30 beyond the 20-high bar on both sides, so
        // the figure is centred on the bar. The left inset assumes a card 1080 - 2 * Margin wide,
        // where the text area begins 170 from the right edge, 20 past the bar's end.
        percent.RectTransform.Stretch(1080 - 2 * Metrics.Margin - 170, Metrics.GapLarge - 30, Metrics.Gap, CardHeight - Metrics.GapLarge - 50);
        return card.GameObject;
    }
}
