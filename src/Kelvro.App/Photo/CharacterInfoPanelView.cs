/*
 * Creates the panel's node tree from top to bottom at fixed offsets, then adds the
 * CharacterInfoPanel component to the root, hands it the controls it fills and connects the two
 * buttons. The name, date and about labels start empty and get their text in the panel's OnShow,
 * while the section head and the take-photo button carry their string keys from here.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Photo;

/// <summary>
/// Builds the character information panel: a back button over the picture, the name and date, the scrolling about
/// text under its head, and the take-photo button at the foot.
/// </summary>
public static class CharacterInfoPanelView
{
    public const float PictureHeight = 760;

    public static CharacterInfoPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(CharacterInfoPanel), parent);
        var container = UiKit.Box(UIPanel.ContainerName, root.Transform, CharacterInfoPanel.TopStripColor, takesTouches: true);

        var picture = UiKit.Box("CharacterImage", container.Transform, Palette.LightGround, Metrics.CardRadius);
        // Band is given 1 for pieces measured down from the top and 0 for the button measured up
        // from the foot; the last argument is the distance from that edge.
        picture.RectTransform.Band(1, PictureHeight, Metrics.Margin, Metrics.TopBarStripHeight);
        picture.PreserveAspect = true;
        var back = PhotoTakingView.RoundButton("BackButton", container.Transform, Icons.Back, Palette.DarkGround.WithAlpha(0.7f), Metrics.TouchTarget);
        // Anchored to the container's upper left corner, the button sits GapSmall inside the
        // picture's corner on both axes; the vertical offset is negative because it goes down.
        back.GetComponent<RectTransform>()!.At(new Vector2(0, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget),
            new Vector2(Metrics.Margin + Metrics.GapSmall, -Metrics.TopBarStripHeight - Metrics.GapSmall));

        // The lower edge of the picture plus a gap, from which the pieces below are placed. The
        // name takes 0 to 96, the date 100 to 160, the head 190 to 262, and the scrolling text
        // starts at 280, so changing one height means moving those after it.
        float top = Metrics.TopBarStripHeight + PictureHeight + Metrics.Gap;
        var name = UiKit.Label("CharacterName", container.Transform, string.Empty, TypeScale.Title, Palette.Text, FontStyle.Bold);
        name.GetComponent<Text>()!.RectTransform.Band(1, 96, Metrics.Margin, top);
        var date = UiKit.Label("TimePeriod", container.Transform, string.Empty, TypeScale.Body, Palette.TextMuted);
        date.GetComponent<Text>()!.RectTransform.Band(1, 60, Metrics.Margin, top + 100);
        var head = UiKit.Label("AboutHead", container.Transform, "ui_photo_info_about", TypeScale.Section, Palette.Text, FontStyle.Bold);
        head.GetComponent<Text>()!.RectTransform.Band(1, 72, Metrics.Margin, top + 190);

        var viewport = UiKit.Node("Scroll", container.Transform);
        // The bottom inset keeps the text clear of the take-photo button: the button's upper edge
        // lies at TouchTarget + GapLarge + GapSmall, which leaves GapLarge − GapSmall between
        // them.
        viewport.Stretch(Metrics.Margin, Metrics.TouchTarget + 2 * Metrics.GapLarge, Metrics.Margin, top + 280);
        viewport.GameObject.AddComponent<RectMask>();
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UiKit.Node("Content", viewport.Transform);
        // Anchors across the viewport's top edge and a pivot at the top make the content grow
        // downwards, so the text begins at its first line whatever its length.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Zero here means exactly the viewport's width; the height comes from the fitter below.
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        // The wrapped text's preferred height passes through the column to this fitter, which
        // sizes the content and so sets how far the view can scroll.
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = viewport;
        var about = UiKit.Label("About", content.Transform, string.Empty, TypeScale.Body, Palette.Text, alignment: TextAnchor.UpperLeft);
        var aboutText = about.GetComponent<Text>()!;
        // Sideways scrolling is off, so long lines have to wrap to be readable.
        aboutText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        aboutText.LineSpacing = 1.15f;

        var take = UiKit.Button("TakePhotoButton", container.Transform, "ui_photo_info_take_photo", filled: true);
        take.GetComponent<RectTransform>()!.Band(0, Metrics.TouchTarget, Metrics.Margin, Metrics.GapLarge + Metrics.GapSmall);

        // The fields below must be set before the panel is shown, because OnShow silently skips a
        // control that is null.
        var panel = root.GameObject.AddComponent<CharacterInfoPanel>();
        panel.topBottomBarNeeds = TopBottomBarNeeds.Nothing;
        panel.characterImage = picture;
        panel.characterNameLabel = name;
        panel.timePeriodLabel = date;
        panel.characterInfoLabel = about;
        panel.contentContainer = fitter;
        back.OnClick.AddListener(panel.ClickedBackButton);
        take.OnClick.AddListener(panel.ClickedTakePhotoButton);
        return panel;
    }
}
