/*
 * Creates page parts as scene objects and hands them back for the caller to fill and wire; it
 * holds no state beyond two height constants. Build comes first, because the other parts need the
 * Column or Body of the Page it returns. Parts added to Column stack downwards in call order and
 * scroll, and since the column's layout group controls heights, each row sets its own. StartButton
 * goes on Body instead and stays fixed. Apart from the back button, clicks and texts are left
 * entirely to the caller.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Portals.Pages;

/// <summary>
/// The parts the landing and site detail pages share: a full-screen page with a header (back button and the name), a
/// scrolling column, the banner, text lines, the four counters, the expandable progress block and the empty state.
/// </summary>
public static class PortalPageView
{
    public const float HeaderHeight = 150;
    public const float BannerHeight = 560;

    /// <summary>
    /// Body and Empty cover the same area under the header, and Build leaves Body on and Empty off;
    /// whoever switches one on should switch the other off. Column is the scrolled content inside
    /// Body.
    /// </summary>
    public sealed record Page(GameObject Root, Button Back, LocalizedText HeaderName, Transform Column, ContentSizeFitter Fitter, GameObject Body,
        GameObject Empty);

    public static Page Build(Transform parent, string name, string emptyKey)
    {
        var root = UiKit.Node(name, parent);
        var container = UiKit.Box(UIPanel.ContainerName, root.Transform, Palette.LightGround, takesTouches: true);
        var header = UiKit.Box("Header", container.Transform, Palette.Surface);
        header.RectTransform.Band(1, HeaderHeight);
        // Fully transparent but touchable, so the button reacts over a whole touch target and not
        // just over the smaller icon drawn in it.
        var back = UiKit.Box("Button_Back", header.Transform, Palette.Surface.WithAlpha(0), Metrics.TouchTarget / 2, takesTouches: true);
        back.RectTransform.At(new Vector2(0, 0.5f), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(Metrics.GapSmall, 0));
        var backButton = back.GameObject.AddComponent<Button>();
        backButton.TargetGraphic = back;
        UiKit.Icon("Icon", back.Transform, Icons.Back, Metrics.IconSize, Palette.Text);
        var headerName = UiKit.Label("NameHeader", header.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold);
        headerName.GetComponent<Text>()!.RectTransform.Stretch(Metrics.TouchTarget + Metrics.Gap, 0, Metrics.Margin, 0);

        var body = UiKit.Node("Body", container.Transform);
        body.Stretch(0, 0, 0, HeaderHeight);
        var viewport = UiKit.Node("Scroll", body.Transform);
        // The bottom inset reserves the start button's strip: its TouchTarget height, the GapSmall
        // beneath it and an equal gap above. Change it together with StartButton, or the button
        // covers the end of the scrolled text.
        viewport.Stretch(0, Metrics.TouchTarget + 2 * Metrics.GapSmall, 0, 0);
        viewport.GameObject.AddComponent<RectMask>();
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UiKit.Node("Content", viewport.Transform);
        // Anchored across the viewport's top edge with the pivot at the top, so the content takes
        // the viewport's width and grows downwards as rows are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(Metrics.Margin, Metrics.Margin, Metrics.Gap, Metrics.GapLarge);
        column.Spacing = Metrics.GapSmall;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        // Sets the content's height from the sum of its rows; without it the height stays at the
        // zero given above and there is nothing to scroll. It is returned in Page because
        // PortalPageTabs.UpdateContentFitters switches it back on after a delay.
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = viewport;

        var empty = UiKit.Node("Empty", container.Transform);
        empty.Stretch(0, 0, 0, HeaderHeight);
        UiKit.Icon("Icon", empty.Transform, Icons.TravelExplore, 160, Palette.TextMuted).RectTransform
            .At(new Vector2(0.5f, 0.6f), new Vector2(160, 160));
        var note = UiKit.Label("Text", empty.Transform, emptyKey, TypeScale.Body, Palette.TextMuted, alignment: TextAnchor.UpperCenter);
        var noteText = note.GetComponent<Text>()!;
        noteText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The top pivot makes the note hang down from the middle of the page, below the icon
        // placed at 60% of the height.
        noteText.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(1080 - 4 * Metrics.Margin, 300), pivot: new Vector2(0.5f, 1));
        empty.GameObject.SetActive(false);
        return new Page(root.GameObject, backButton, headerName, content.Transform, fitter, body.GameObject, empty.GameObject);
    }

    /// <summary>The start button pinned to the bottom of the page body.</summary>
    public static Button StartButton(GameObject body, string name, string key)
    {
        var start = UiKit.Button(name, body.Transform, key, filled: true);
        // The band is the same for each call, so two start buttons on one body lie on top of each
        // other.
        start.GetComponent<RectTransform>()!.Band(0, Metrics.TouchTarget, inset: Metrics.Margin, offset: Metrics.GapSmall);
        return start;
    }

    public static GameObject Banner(Transform column)
    {
        var banner = UiKit.Box("Image", column, Palette.Divider, Metrics.CardRadius).Height(BannerHeight);
        return banner.GameObject;
    }

    /// <summary>
    /// The height is fixed by the caller and does not follow the text, so a longer text wraps but
    /// gets no more room in the column.
    /// </summary>
    public static LocalizedText Line(Transform column, string name, float size, FontStyle style, Color color, float height)
    {
        var label = UiKit.Label(name, column, string.Empty, size, color, style, TextAnchor.UpperLeft);
        var text = label.GetComponent<Text>()!;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Height(height);
        return label;
    }

    /// <summary>A row of four counters, each a text inside a rounded pill whose colour the counter rule sets.</summary>
    public static Text[] Counters(Transform column, params (string Name, string Glyph)[] counters)
    {
        var row = UiKit.HStack("Counters", column, Metrics.GapSmall);
        row.GetComponent<RectTransform>()!.Height(Metrics.TouchTarget);
        var texts = new Text[counters.Length];
        for (int i = 0; i < counters.Length; i++)
        {
            var pill = UiKit.Box(counters[i].Name, row.Transform, PortalCounter.OffImage, Metrics.ButtonRadius);
            // The face is inset by 4 on each side, so the pill's own colour remains visible only
            // as a thin border.
            var face = UiKit.Box("Face", pill.Transform, Palette.Surface, Metrics.ButtonRadius - 4);
            face.RectTransform.Stretch(4, 4, 4, 4);
            UiKit.Icon("Icon", face.Transform, counters[i].Glyph, 48, Palette.TextMuted).RectTransform
                .At(new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(Metrics.GapSmall / 2, 0));
            // The text must stay a direct child of the pill: PortalCounter.Apply recolours the
            // image on the text's parent, so under Face it would tint the inside instead of the
            // border.
            texts[i] = UiKit.Plain("Text", pill.Transform, string.Empty, TypeScale.Caption, PortalCounter.OffText, FontStyle.Bold, TextAnchor.MiddleCenter);
            texts[i].RectTransform.Stretch(56, 0, 8, 0);
            texts[i].ResizeTextForBestFit = true;
            texts[i].ResizeTextMaxSize = (int)TypeScale.Caption;
            texts[i].ResizeTextMinSize = 20;
        }
        return texts;
    }

    /// <summary>The row of period tabs with its toggle group.</summary>
    public static GameObject TabRow(Transform column)
    {
        var row = UiKit.HStack("TimePeriodTabs", column, Metrics.GapSmall);
        row.GetComponent<RectTransform>()!.Height(108);
        row.GameObject.AddComponent<ToggleGroup>();
        return row.GameObject;
    }

    /// <summary>One period tab: a pill with its "TimePeriod" label, brand-tinted while on.</summary>
    public static Toggle Tab(Transform parent)
    {
        // The radius of 54 is half of the 108 height TabRow sets, which gives the tab fully round
        // ends at that height.
        var face = UiKit.Box("PeriodTab", parent, Palette.Surface, 54, takesTouches: true);
        var on = UiKit.Box("On", face.Transform, Palette.BrandSoft, 54);
        var toggle = face.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        toggle.Graphic = on;
        // PortalPageTabs.EqualizeFontSizes finds the label by this name directly under the tab;
        // renamed or nested deeper, it would be skipped without an error.
        var label = UiKit.Label(PortalPageTabs.TabTextName, face.Transform, string.Empty, TypeScale.Caption, Palette.Brand, FontStyle.Bold, TextAnchor.MiddleCenter);
        label.GetComponent<Text>()!.RectTransform.Stretch(Metrics.GapSmall, 0, Metrics.GapSmall, 0);
        return toggle;
    }

    /// <summary>The expandable progress block: a header row with expand and shrink controls, and the block under it.</summary>
    public static (GameObject Container, Button Expand, Button Shrink) ProgressBlock(Transform column, out Transform inside)
    {
        var head = UiKit.Node("DestinationProgress", column).Height(Metrics.TouchTarget);
        UiKit.Label("Title", head.Transform, "ui_landing_progress", TypeScale.Body, Palette.Text, FontStyle.Bold);
        var expand = Chevron(head.Transform, "Expand", Icons.ExpandMore);
        var shrink = Chevron(head.Transform, "Shrink", Icons.ExpandLess);
        // Both chevrons occupy the same spot, so one is active at a time. Shrink starts off to
        // match the block, which starts collapsed.
        shrink.GameObject.SetActive(false);
        // The block is a sibling of the header row, not its child, so collapsing it leaves the
        // title and chevrons in view.
        var block = UiKit.VStack("DestinationProgressContainer", column, Metrics.GapSmall);
        block.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        block.GameObject.SetActive(false);
        inside = block.Transform;
        return (block.GameObject, expand, shrink);
    }

    /// <summary>
    /// Pinned to the parent's right edge; the click only reaches listeners the caller adds, so
    /// swapping chevrons and showing the block is the caller's job.
    /// </summary>
    private static Button Chevron(Transform parent, string name, string glyph)
    {
        var face = UiKit.Box(name, parent, Palette.Surface.WithAlpha(0), Metrics.TouchTarget / 2, takesTouches: true);
        face.RectTransform.At(new Vector2(1, 0.5f), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget));
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        UiKit.Icon("Icon", face.Transform, glyph, Metrics.IconSize, Palette.Text);
        return button;
    }
}
