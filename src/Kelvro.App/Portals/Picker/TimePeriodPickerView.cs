/*
 * Assembles the period list from code and wires it to the heads-up panel. Build makes the buttons,
 * the scroll row and the picker controller, then hands the controller Card and EmptyCard as
 * factories. On each refresh the controller clears the row, calls a factory for what it needs, and
 * fills in texts, banner and click handlers itself. The cards therefore leave here with blank
 * texts and unbound buttons. Object names, pivots and the fields set on each window are what the
 * controller and the snapping work with.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Portals.Picker;

/// <summary>
/// Builds the heads-up panel's period list: the two list buttons under the back button, and the horizontal, snapping row of
/// period cards above the bottom bar ("ScrollViewVisible"), each card with its banner, name, short description, "Go" and a close
/// button, or the one empty card with "Button_Hide".
/// </summary>
public static class TimePeriodPickerView
{
    /// <summary>
    /// The insets in Card are worked out from this height, and snapping uses the width through the
    /// card's own size.
    /// </summary>
    public static readonly Vector2 CardSize = new(840, 620);
    /// <summary>
    /// 40 more than the card height, which leaves room for the row's top and bottom padding.
    /// </summary>
    public const float RowHeight = 660;
    public const float CurrentChipWidth = 520;

    public static SelectTimePeriodControllerAuto Build(AROverlayPanelAuto panel, Transform container, CanvasScaler? scaler)
    {
        var show = ListButton("ShowArtifactsButton", container, Icons.Layers);
        var hide = ListButton("HideArtifactsButton", container, Icons.Close);
        // Both buttons stand at the same spot, so just one may show at a time; the list starts
        // closed.
        hide.GameObject.SetActive(false);

        var visible = UiKit.Node("ScrollViewVisible", container);
        // Above the locating overlay's site card, which stays where it is.
        visible.Band(0, RowHeight, offset: Metrics.BottomBarHeight + 2 * Metrics.Gap + 300);
        var view = UiKit.Node("Scroll", visible.Transform);
        // Positions in the row are measured from its left edge, where the content is anchored.
        view.Pivot = new Vector2(0, 0.5f);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = UiKit.Node("Content", view.Transform);
        // Anchored to the view's left edge and stretched over its height. With the pivot also on
        // the left, the anchored x is the distance between the two left edges, which the snap
        // position relies on.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Metrics.Gap;
        // With the content at x 0, the first card's centre is at 120 + 840 / 2 = 540, half of the
        // 1080 that the picker falls back to as reference width.
        row.Padding = new RectOffset(120, 120, Metrics.GapSmall / 2, Metrics.GapSmall / 2);
        // The row only places the cards; with control and expansion off, they keep the size that
        // Card and EmptyCard give them.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        // The content grows with its cards: two need 120 + 840 + gap + 840 + 120, so 1920 plus the
        // gap, and the rest is reached by scrolling.
        fitter.HorizontalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view;
        var snap = view.GameObject.AddComponent<ScrollRectSnapToNearestAuto>();
        snap.scrollRect = scroll;
        snap.contentPanel = content;
        snap.contentSizeFitter = fitter;
        visible.GameObject.SetActive(false);

        panel.scrollViewVisibleContainer = visible.GameObject;
        panel.showArtifactsButton = show.GameObject;
        panel.hideArtifactsButton = hide.GameObject;

        // The controller sits on the panel's object, not in the row, so hiding the row does not
        // deactivate it.
        var picker = panel.GameObject.AddComponent<SelectTimePeriodControllerAuto>();
        picker._arOverlayPanel = panel;
        picker.contentWindow = content.GameObject;
        // Called once per listed id with the content as parent. The old children are destroyed
        // before each refresh, so a factory must build a new object every time.
        picker.referenceWindow = Card;
        picker.emptyWindow = EmptyCard;
        picker.canvasScaler = scaler;
        show.OnClick.AddListener(() =>
        {
            // Cards are rebuilt on every tap, before the list is shown. With no period to list,
            // the refresh itself calls ClickedHideScrollView, so the show call must come last to
            // have the final word.
            picker.UpdateScrollViewForTimePeriodIds();
            panel.ClickedShowScrollView();
        });
        hide.OnClick.AddListener(panel.ClickedHideScrollView);
        return picker;
    }

    /// <summary>A period card: the banner on top with the name and short description under it, "Go" and a close mark.</summary>
    public static UITimePeriodSelectWindow Card(Transform parent)
    {
        var card = UiKit.Box("TimePeriodCard", parent, Palette.Surface, Metrics.CardRadius);
        // The pivot must stay in the centre: SnapPosition adds half the width to it, which brings
        // the card's left edge to 225 from the view's left edge.
        card.RectTransform.At(new Vector2(0, 1), CardSize, pivot: new Vector2(0.5f, 0.5f));
        var inner = UiKit.Node("Container", card.Transform);
        var banner = UiKit.Box("Image", inner.Transform, Palette.LightGround, Metrics.CardRadius);
        // The insets run left, bottom, right, top. A bottom inset of 620 - 320 = 300 leaves the
        // banner the upper 320; the name below it gets 620 - 220 - 330 = 70.
        banner.RectTransform.Stretch(0, CardSize.Y - 320, 0, 0);
        var name = UiKit.Label("TimePeriod", inner.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold);
        name.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap, CardSize.Y - 400, Metrics.Gap, 330);
        var date = UiKit.Label("Date", inner.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted, alignment: TextAnchor.UpperLeft);
        date.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        date.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap, Metrics.TouchTarget + Metrics.GapSmall + 8, Metrics.Gap, 404);
        var startLine = UiKit.Label("StartText", inner.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted);
        // The right inset keeps clear of the 280 wide "Go" and a gap on either side of it, so both
        // fit on the bottom line.
        startLine.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap, Metrics.GapSmall, 280 + 2 * Metrics.Gap, CardSize.Y - Metrics.GapSmall - Metrics.TouchTarget);
        var current = UiKit.Box("CurrentTimePeriod", inner.Transform, Palette.BrandSoft, Metrics.ButtonRadius);
        // Shares the bottom right corner with "Go", so the two must not show together. It is also
        // wider than the space the start line leaves free, and the controller hides that line on
        // the current period's card.
        current.RectTransform.At(new Vector2(1, 0), new Vector2(CurrentChipWidth, Metrics.TouchTarget), new Vector2(-Metrics.Gap, Metrics.GapSmall));
        UiKit.Icon("Icon", current.Transform, Icons.CheckCircle, 60, Palette.Brand).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(Metrics.Gap, 0), new Vector2(0, 0.5f));
        UiKit.Label("Text", current.Transform, SelectTimePeriodControllerAuto.CurrentPeriodKey, TypeScale.Body, Palette.Brand, FontStyle.Bold)
            .GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap + 60 + Metrics.GapSmall, 0, Metrics.Gap, 0);
        current.GameObject.SetActive(false);
        // The label starts blank; the controller finds the first LocalizedText under this object
        // and binds the "Go" key to it.
        var go = UiKit.Button("Free", inner.Transform, string.Empty, filled: true);
        go.GetComponent<RectTransform>()!.At(new Vector2(1, 0), new Vector2(280, Metrics.TouchTarget), new Vector2(-Metrics.Gap, Metrics.GapSmall));
        var close = UiKit.Box("Hide", inner.Transform, Palette.DarkGround.WithAlpha(0.6f), Metrics.TouchTarget / 2, takesTouches: true);
        close.RectTransform.At(new Vector2(1, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(-Metrics.GapSmall, -Metrics.GapSmall));
        // No handler is added here: the controller looks the button up through hideContainer and
        // replaces its listeners whenever it fills the card.
        close.GameObject.AddComponent<Button>().TargetGraphic = close;
        UiKit.Icon("Icon", close.Transform, Icons.Close, Metrics.IconSize - 12, Palette.TextOnDark);

        // The controller reaches the card's parts through these fields and skips those that are
        // null. StateContainers covers the chip and "Go" but not the close button, which thus
        // stays visible on a card whose id matches no portal.
        var window = card.GameObject.AddComponent<UITimePeriodSelectWindow>();
        window.container = inner.GameObject;
        window.Image = banner.GameObject;
        window.timePeriodLocalizeString = name;
        window.dateLocalizeString = date;
        window.startButtonLocalizeString = startLine;
        window.currentTimePeriodContainer = current.GameObject;
        window.freeContainer = go.GameObject;
        window.hideContainer = close.GameObject;
        return window;
    }

    /// <summary>The card shown when no period is accessible: a note and its close button "Button_Hide".</summary>
    public static GameObject EmptyCard(Transform parent)
    {
        // Has the size and pivot of a period card, so it fits the same row, but carries no
        // UITimePeriodSelectWindow.
        var card = UiKit.Box("EmptyTimePeriodCard", parent, Palette.Surface, Metrics.CardRadius);
        card.RectTransform.At(new Vector2(0, 1), CardSize, pivot: new Vector2(0.5f, 0.5f));
        UiKit.Icon("Icon", card.Transform, Icons.TravelExplore, 120, Palette.TextMuted).RectTransform
            .At(new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(0, -Metrics.GapLarge));
        var note = UiKit.Label("Text", card.Transform, "ui_ar_no_period", TypeScale.Body, Palette.Text, alignment: TextAnchor.MiddleCenter);
        var text = note.GetComponent<Text>()!;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.RectTransform.Stretch(Metrics.GapLarge, 200, Metrics.GapLarge, 200);
        // The controller finds this button by name from the card's transform to attach the hide
        // action, so it must keep that name and stay directly under the card.
        var hide = UiKit.Button(SelectTimePeriodControllerAuto.HideButtonName, card.Transform, "ui_ar_no_period_close", filled: false);
        hide.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0), new Vector2(420, Metrics.TouchTarget), new Vector2(0, Metrics.GapLarge));
        return card.GameObject;
    }

    /// <summary>
    /// Makes a round button, its corner radius being half its side, at a fixed place below the top
    /// left corner. The caller adds the click handler.
    /// </summary>
    private static Button ListButton(string name, Transform parent, string glyph)
    {
        var face = UiKit.Box(name, parent, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget / 2, takesTouches: true);
        face.RectTransform.At(new Vector2(0, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget),
            new Vector2(Metrics.Margin, -420 - AROverlayPanelView.ChipHeight - Metrics.GapSmall));
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        UiKit.Icon("Icon", face.Transform, glyph, Metrics.IconSize, Palette.TextOnDark);
        return button;
    }
}
