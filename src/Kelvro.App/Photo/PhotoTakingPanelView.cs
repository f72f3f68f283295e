/*
 * Builds the objects of the character list in code and connects them to their components. Build
 * makes the page once and gives the panel the row container and the Row method; the panel then
 * calls Row for each record it has read. Row wires its parts into a CharacterListItem, which
 * handles the clicks. Parts that depend on a record's state start hidden or empty.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Photo;

/// <summary>
/// Builds the character list: a scrolling page with the title and the rows under "CharacterListContent"; each row
/// (<see cref="Row"/>) is a card with the thumbnail or its loading image, name and date, the progress area and the
/// download and remove buttons.
/// </summary>
public static class PhotoTakingPanelView
{
    public const float RowHeight = 300;
    /// <summary>
    /// Leaves 24 above and below in a row of 300.
    /// </summary>
    public const float Thumbnail = 252;

    public static PhotoTakingPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(PhotoTakingPanel), parent);
        var (_, content, _) = UiKit.ScrollPage(root.Transform);
        UiKit.Label("Title", content.Transform, "ui_photo_list_title", TypeScale.Title, Palette.Text, FontStyle.Bold)
            .GetComponent<Text>()!.Height(96);
        var subtitle = UiKit.Label("Subtitle", content.Transform, "ui_photo_list_subtitle", TypeScale.Body, Palette.TextMuted).GetComponent<Text>()!;
        subtitle.HorizontalOverflow = HorizontalWrapMode.Wrap;
        subtitle.Height(120);
        var list = UiKit.VStack("CharacterListContent", content.Transform, Metrics.Gap);
        // The column takes the height of its rows, so it grows as the panel adds them.
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var panel = root.GameObject.AddComponent<PhotoTakingPanel>();
        panel.topBottomBarNeeds = TopBottomBarNeeds.TopBarBottom | TopBottomBarNeeds.TopBarBottomLogo | TopBottomBarNeeds.BottomBar;
        panel.characterListContent = list.Transform;
        // Handed over as a delegate, so the panel creates rows without depending on this builder.
        panel.rowTemplate = Row;
        return panel;
    }

    /// <summary>One row; its own button selects the character.</summary>
    public static CharacterListItem Row(Transform parent)
    {
        var card = UiKit.Box("CharacterListItem", parent, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        card.Height(RowHeight);
        var select = card.GameObject.AddComponent<Button>();
        select.TargetGraphic = card;
        // A new row cannot be selected; nothing in this builder enables it.
        select.Interactable = false;
        var item = card.GameObject.AddComponent<CharacterListItem>();

        var frame = UiKit.Node("Picture", card.Transform);
        frame.At(new Vector2(0, 0.5f), new Vector2(Thumbnail, Thumbnail), new Vector2(Metrics.GapSmall, 0));
        var loading = UiKit.Box("LoadingImage", frame.Transform, Palette.LightGround, Metrics.ButtonRadius);
        var spinner = UiKit.Icon("Spinner", loading.Transform, Icons.Refresh, 72, Palette.TextMuted);
        spinner.GameObject.AddComponent<RotateUIElement>().speed = -4f;
        var thumbnail = UiKit.Box("Thumbnail", frame.Transform, Color.White, Metrics.ButtonRadius);
        thumbnail.PreserveAspect = true;
        // Shares the frame with the loading image, so it stays hidden while there is no picture to
        // show.
        thumbnail.GameObject.SetActive(false);

        // Left: a small gap, the picture, and another small gap. Right: room for the round button
        // at the card's edge.
        float textLeft = Metrics.GapSmall * 2 + Thumbnail, textRight = Metrics.TouchTarget + Metrics.Gap;
        var name = UiKit.Label("Name", card.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold);
        // The insets are left, bottom, right, top. In a row of 300 the name lies between 150 and
        // 260 from the bottom, with the date under it between 90 and 146.
        name.GetComponent<Text>()!.RectTransform.Stretch(textLeft, RowHeight / 2, textRight, 40);
        var date = UiKit.Label("TimePeriod", card.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted);
        date.GetComponent<Text>()!.RectTransform.Stretch(textLeft, RowHeight / 2 - 60, textRight, RowHeight / 2 + 4);

        var progress = UiKit.Node("DownloadContainer", card.Transform);
        // 36 from the bottom and 204 from the top leave an area 60 high.
        progress.Stretch(textLeft, 36, textRight, RowHeight - 96);
        var track = UiKit.Box("Track", progress.Transform, Palette.Divider, 8);
        // The track takes the top 16 of that area; the two texts start 22 down, which leaves 6
        // between them and the track.
        track.RectTransform.Band(1, 16);
        var fill = UiKit.Box("Fill", track.Transform, Palette.Brand, 8);
        // Drawn as a horizontal fill, so progress is shown by changing FillAmount from 0 upward
        // without resizing the box.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var percent = UiKit.Plain("Progress", progress.Transform, string.Empty, TypeScale.Caption, Palette.Brand, FontStyle.Bold);
        percent.RectTransform.Stretch(0, 0, 0, 22);
        // Occupies the same rectangle as the percentage; the right alignment puts it at the other
        // end.
        var size = UiKit.Plain("Size", progress.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted, alignment: TextAnchor.MiddleRight);
        size.RectTransform.Stretch(0, 0, 0, 22);
        progress.GameObject.SetActive(false);

        var download = RowButton(card.Transform, "DownloadButton", Icons.Download, Palette.Brand);
        // The item was added before the buttons, so its methods can be bound here, ahead of its
        // fields being set below.
        download.OnClick.AddListener(item.ClickedDownloadButton);
        var remove = RowButton(card.Transform, "RemoveButton", Icons.Delete, Palette.TextMuted);
        remove.OnClick.AddListener(item.ClickedRemoveButton);
        // Both buttons take the same place on the card, so at most one should be visible at a
        // time. Both start hidden.
        download.GameObject.SetActive(false);
        remove.GameObject.SetActive(false);
        select.OnClick.AddListener(item.ClickedSelectButton);

        // All references are set before the row is returned, because the panel calls
        // InitializeItem on it straight away.
        item.nameLabel = name;
        item.timePeriodLabel = date;
        item.downloadContainer = progress.GameObject;
        item.downloadSizeText = size;
        item.progressText = percent;
        item.progressBar = fill;
        item.removeButton = remove;
        item.downloadButton = download;
        item.thumbnailImage = thumbnail;
        item.loadingImage = loading;
        return item;
    }

    /// <summary>
    /// A round button at the middle of the card's right edge. The corner radius is half the side,
    /// which turns the square face into a circle, and the position is fixed here, so two buttons on
    /// one card cover each other.
    /// </summary>
    private static Button RowButton(Transform card, string name, string glyph, Color tint)
    {
        var face = UiKit.Box(name, card, Palette.LightGround, Metrics.TouchTarget / 2, takesTouches: true);
        face.RectTransform.At(new Vector2(1, 0.5f), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(-Metrics.GapSmall, 0));
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        UiKit.Icon("Icon", face.Transform, glyph, Metrics.IconSize, tint);
        return button;
    }
}
