/*
 * Creates the objects of the share-spot offer in code and wires them to a TakeShareableScreenshot,
 * which runs them from then on. Build lays out the hint, the popup, the take button, the picture
 * card and the capture overlay, using Offer for the first two and CloseMark for the three close
 * marks. The behaviour sits on a holder that stays inactive until its fields and lists are filled,
 * because its Awake binds the buttons it finds there. Later showing and hiding is the behaviour's
 * work, driven by ShareTrigger.EnteredTheRange and the buttons.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Photo;

/// <summary>
/// Builds the share-spot offer over the AR view: the first-time hint and the short popup (each with the texts of a
/// token spot and of a chest spot), the take button, the share and save card with the picture, and the overlay that
/// only the picture shows. The hint, the popup and the card each have a close mark that puts the offer away.
/// <paramref name="gameUI"/> is what the capture hides.
/// </summary>
public static class TakeShareableScreenshotView
{
    private static readonly Color Card = Palette.DarkGround.WithAlpha(0.9f);

    public static TakeShareableScreenshot Build(Transform parent, IEnumerable<GameObject> gameUI)
    {
        var root = UiKit.Node("ShareSpotOffer", parent);
        root.GameObject.AddComponent<SafeAreaInsets>();
        // Over the heads-up sheets, whose own canvases sort above the scene's.
        UiKit.OwnCanvas(root.GameObject, UiLayers.PopUp, 5);
        var holder = new GameObject(nameof(TakeShareableScreenshot), root.Transform);
        // Inactive before the component is added, so its Awake waits for the activation at the
        // end. Were it to run now, the button fields would be null and closeButtons empty, and no
        // click would be bound.
        holder.SetActive(false);
        var share = holder.AddComponent<TakeShareableScreenshot>();
        // The references are copied here, so objects the caller adds to its sequence later are not
        // hidden. The capture turns each of these off and then on again.
        share.gameUI.AddRange(gameUI);

        // Both offers take the same place over the centre; the behaviour shows one and hides the
        // other, depending on whether the visitor had an offer before.
        var first = Offer(root.Transform, "FirstTimeContainer", "ui_share_first_time_title", "ui_share_first_time_text", 460, share);
        var popup = Offer(root.Transform, "PopupContainer", null, "ui_share_popup_text", 300, share);
        var take = UiKit.Button("TakePhotoButton", root.Transform, "ui_share_take", filled: true);
        // Hangs from its top edge one gap below the centre, while the offer cards stand on their
        // bottom edge one gap above it, so two gaps part them whatever the card's height.
        take.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0.5f), new Vector2(620, Metrics.TouchTarget), new Vector2(0, -Metrics.Gap), new Vector2(0.5f, 1));
        UiKit.Icon("Icon", take.Transform, Icons.Camera, 64, Palette.TextOnDark).RectTransform.At(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(Metrics.Gap, 0));

        var card = UiKit.Box("ShareContainer", root.Transform, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        card.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(1080 - 2 * Metrics.Margin, 860), new Vector2(0, 120));
        var picture = UiKit.Box("Picture", card.Transform, Palette.LightGround, Metrics.ButtonRadius);
        // The insets run left, bottom, right, top. The bottom one leaves room for the button row
        // with a gap under and over it.
        picture.RectTransform.Stretch(Metrics.Gap, Metrics.TouchTarget + 2 * Metrics.Gap, Metrics.Gap, Metrics.Gap);
        // The photo has the screen's proportions, not the box's, so without this it would be
        // distorted.
        picture.PreserveAspect = true;
        // Card width less three gaps (left, middle, right), shared by two buttons. With a margin
        // of 40 and a gap of 20, for example, that is (1080 - 80 - 60) / 2 = 470.
        float half = (1080 - 2 * Metrics.Margin - 3 * Metrics.Gap) / 2;
        var shareButton = UiKit.Button("ShareButton", card.Transform, "ui_photo_share", filled: false);
        shareButton.GetComponent<RectTransform>()!.At(new Vector2(0, 0), new Vector2(half, Metrics.TouchTarget), new Vector2(Metrics.Gap, Metrics.Gap));
        var saveButton = UiKit.Button("SaveButton", card.Transform, "ui_photo_save", filled: true);
        saveButton.GetComponent<RectTransform>()!.At(new Vector2(1, 0), new Vector2(half, Metrics.TouchTarget), new Vector2(-Metrics.Gap, Metrics.Gap));
        // Over the picture's corner, on its own dark disc.
        share.closeButtons.Add(CloseMark(card.Transform, Palette.DarkGround.WithAlpha(0.6f), new Vector2(-Metrics.GapSmall, -Metrics.GapSmall)));

        var overlay = UiKit.Node("ScreenshotOverlay", root.Transform);
        var band = UiKit.Box("Scrim", overlay.Transform, Palette.DarkGround.WithAlpha(0.6f));
        band.RectTransform.Band(0, 180);
        UiKit.Plain("Brand", band.Transform, "KELVRO", TypeScale.Section, Palette.Accent, FontStyle.Bold, TextAnchor.MiddleCenter);

        share.firstTimeContainer = first;
        share.popupContainer = popup;
        share.takePhotoButton = take;
        share.shareContainer = card.GameObject;
        share.placeTheScreenshotObject = picture;
        share.sharePhotoButton = shareButton;
        share.savePhotoButton = saveButton;
        share.screenshotUI.Add(overlay.GameObject);
        // The whole offer starts hidden; a fired spot brings up the hint or popup with the take
        // button, and only the capture shows the overlay and then the card.
        foreach (var hidden in new[] { first, popup, take.GameObject, card.GameObject, overlay.GameObject }) hidden.SetActive(false);
        // Wakes the behaviour, so each button, including all three close marks, must be assigned
        // by now.
        holder.SetActive(true);
        return share;
    }

    /// <summary>An offer card above the take button: an optional title, the text, and the spot-kind lines.</summary>
    private static GameObject Offer(Transform parent, string name, string? title, string text, float height, TakeShareableScreenshot share)
    {
        // Offset and bottom pivot make the card grow upwards from just above the centre, so a
        // taller one never reaches down to the take button.
        var card = UiKit.Box(name, parent, Card, Metrics.CardRadius);
        card.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(1080 - 2 * Metrics.Margin, height), new Vector2(0, Metrics.Gap), new Vector2(0.5f, 0));
        share.closeButtons.Add(CloseMark(card.Transform, Palette.TextOnDark.WithAlpha(0.12f), Vector2.Zero));
        // Title and body end one touch target short of the right edge, which keeps them clear of
        // the close mark in that corner.
        const float right = Metrics.TouchTarget;
        UiKit.Icon("Icon", card.Transform, Icons.Camera, 80, Palette.Accent).RectTransform
            .At(new Vector2(0, 1), new Vector2(80, 80), new Vector2(Metrics.Gap, -Metrics.Gap));
        float top = Metrics.Gap;
        if (title is not null)
        {
            // The bottom inset is what remains after the top inset and a line of 80: at height 460
            // the title always gets 460 - top - (460 - top - 80) = 80.
            UiKit.Label("Title", card.Transform, title, TypeScale.Section, Palette.TextOnDark, FontStyle.Bold).GetComponent<Text>()!
                .RectTransform.Stretch(80 + 2 * Metrics.Gap, height - top - 80, right, top);
            // The title's 80 and 10 of space; without a title the body starts at the top gap
            // instead.
            top += 90;
        }
        var body = UiKit.Label("Text", card.Transform, text, TypeScale.Body, Palette.TextOnDark, alignment: TextAnchor.UpperLeft).GetComponent<Text>()!;
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        body.RectTransform.Stretch(80 + 2 * Metrics.Gap, 90, right, top);
        // The two kind lines share one strip, 70 high, at the card's foot; ShowIcons activates the
        // one that matches the spot. The body's bottom inset of 90 is what keeps it above them.
        var zeb = UiKit.Label("ZebPointText", card.Transform, "ui_share_zeb_text", TypeScale.Caption, Palette.Accent);
        zeb.GetComponent<Text>()!.RectTransform.Stretch(80 + 2 * Metrics.Gap, Metrics.GapSmall, Metrics.Gap, height - Metrics.GapSmall - 70);
        var box = UiKit.Label("BoxText", card.Transform, "ui_share_box_text", TypeScale.Caption, Palette.Accent);
        box.GetComponent<Text>()!.RectTransform.Stretch(80 + 2 * Metrics.Gap, Metrics.GapSmall, Metrics.Gap, height - Metrics.GapSmall - 70);
        // Each card adds its own pair, so ShowIcons sets the lines of both cards before it is
        // known which one will be shown.
        share.zebPointTexts.Add(zeb.GameObject);
        share.boxTexts.Add(box.GameObject);
        return card.GameObject;
    }

    /// <summary>A round close mark, one touch target, at the top-right corner of <paramref name="card"/>.</summary>
    private static Button CloseMark(Transform card, Color ground, Vector2 inset)
    {
        // A corner radius of half the side turns the square into a circle.
        var face = UiKit.Box("CloseButton", card, ground, Metrics.TouchTarget / 2, takesTouches: true);
        face.RectTransform.At(new Vector2(1, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), inset);
        UiKit.Icon("Icon", face.Transform, Icons.Close, Metrics.IconSize, Palette.TextOnDark);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }
}
