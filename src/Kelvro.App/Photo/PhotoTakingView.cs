/*
 * Creates the photo scene's interface objects and stores them in the controller's fields, which
 * the controller later switches, fills and animates. Build calls one helper per part, and each
 * helper also connects its buttons to the controller's methods. It ends in the loading state, so
 * it has to run before the controller needs those fields. The clips made here carry the
 * controller's name constants, by which it plays them.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Photo;

/// <summary>
/// Builds the photo scene's interface over the camera view: the square "PhotoFrameArea" with its frame-information
/// overlay, the bands "HeaderBg" and "FooterBg", the header with the back button and the character's name, the loading
/// indicator, the ground-scan page (a tap anywhere opens the touch lock), the character controls, the photo popup and
/// the "saved" toast. Wires them into <paramref name="controller"/>.
/// </summary>
public static class PhotoTakingView
{
    private static readonly Color Band = Palette.DarkGround.WithAlpha(0.72f);

    public static void Build(Transform canvas, PhotoTakingController controller, ARTapToPlace tapToPlace)
    {
        controller.canvas = canvas.GameObject.GetComponent<RectTransform>();
        // Frame and bands hang directly on the canvas, not in the safe area, because
        // SetPhotoFrameAreaSize computes them from the canvas's rectangle. They get no layout
        // here.
        var frame = UiKit.Node("PhotoFrameArea", canvas);
        controller.photoFrameArea = frame;
        controller.headerBg = UiKit.Box("HeaderBg", canvas, Band).RectTransform;
        controller.footerBg = UiKit.Box("FooterBg", canvas, Band).RectTransform;
        FrameInfo(frame.Transform, controller);

        var safe = UiKit.Node("SafeArea", canvas);
        safe.GameObject.AddComponent<SafeAreaInsets>();
        // The ground-scan page's tap area lies under the header, so its back button still takes taps.
        GroundScan(safe.Transform, controller, tapToPlace);
        Header(safe.Transform, controller);
        Loading(safe.Transform, controller);
        Controls(safe.Transform, controller);
        // Also a child of the canvas, so its scrim is not limited to the safe area.
        Popup(canvas, controller);
        Toast(safe.Transform, controller);
        // Needs the helpers to have run, as it acts on the fields they set. The loading indicator
        // is not among the pages it hides, so it stays on until OnCharacterLoaded.
        controller.HideAllPages();
        controller.headerContainer!.SetActive(true);
        // Shown only while a photo is being captured.
        controller.photoFrameInfo!.SetActive(false);
    }

    // Part of the photo: a scrim band at the frame's foot with the name, the date and the app's name.
    private static void FrameInfo(Transform frame, PhotoTakingController controller)
    {
        var info = UiKit.Node("PhotoFrameInfo", frame);
        var scrim = UiKit.Box("Scrim", info.Transform, Palette.DarkGround.WithAlpha(0.6f));
        scrim.RectTransform.Band(0, 200);
        var name = UiKit.Label("CharacterName", scrim.Transform, string.Empty, TypeScale.Section, Palette.TextOnDark, FontStyle.Bold);
        // In the scrim of 200 the name lies between 96 and 180 from the bottom, and the date below
        // it between 24 and 90. Both keep 300 free on the right.
        name.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Margin, 96, 300, 20);
        var date = UiKit.Label("TimePeriod", scrim.Transform, string.Empty, TypeScale.Caption, Palette.TextOnDark);
        date.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Margin, 24, 300, 110);
        UiKit.Plain("Brand", scrim.Transform, "KELVRO", TypeScale.Body, Palette.Accent, FontStyle.Bold, TextAnchor.MiddleRight)
            .RectTransform.Stretch(600, 0, Metrics.Margin, 0);
        controller.photoFrameInfo = info.GameObject;
        // Both labels are empty until OnCharacterLoaded sets their text references.
        controller.frameNameLabel = name;
        controller.photoTimePeriod = date;
    }

    private static void Header(Transform parent, PhotoTakingController controller)
    {
        var header = UiKit.Node("HeaderContainer", parent);
        header.Band(1, Metrics.TouchTarget + Metrics.GapSmall, offset: Metrics.TopBarStripHeight - Metrics.TouchTarget + 24);
        var back = RoundButton("BackButton", header.Transform, Icons.Back, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget);
        back.GetComponent<RectTransform>()!.At(new Vector2(0, 0.5f), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(Metrics.Margin, 0));
        back.OnClick.AddListener(controller.ClickedBackButton);
        var name = UiKit.Label("CharacterName", header.Transform, string.Empty, TypeScale.Section, Palette.TextOnDark, FontStyle.Bold,
            TextAnchor.MiddleCenter);
        // The left inset clears the back button with a margin on each side of it. The right inset
        // is equal, so the name is centred in the header and not merely in the space that is left.
        name.GetComponent<Text>()!.RectTransform.Stretch(Metrics.TouchTarget + 2 * Metrics.Margin, 0, Metrics.TouchTarget + 2 * Metrics.Margin, 0);
        controller.headerContainer = header.GameObject;
        controller.characterNameLabel = name;
    }

    private static void Loading(Transform parent, PhotoTakingController controller)
    {
        var loading = UiKit.Box("CharacterLoading", parent, Palette.DarkGround.WithAlpha(0.8f), Metrics.CardRadius);
        loading.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(720, 300));
        var spinner = UiKit.Icon("Spinner", loading.Transform, Icons.Refresh, 110, Palette.Accent);
        // Raised from its default position to leave the lowest 110 of the card to the text.
        spinner.RectTransform.AnchoredPosition = new Vector2(0, 50);
        spinner.GameObject.AddComponent<RotateUIElement>().speed = -4f;
        UiKit.Label("Text", loading.Transform, "ui_photo_loading_character", TypeScale.Body, Palette.TextOnDark, alignment: TextAnchor.MiddleCenter)
            .GetComponent<Text>()!.RectTransform.Band(0, 110, Metrics.GapSmall, Metrics.GapSmall);
        // OnCharacterLoaded hides it through this reference; HideAllPages does not.
        controller.characterLoading = loading.GameObject;
    }

    private static void GroundScan(Transform parent, PhotoTakingController controller, ARTapToPlace tapToPlace)
    {
        var scan = UiKit.Node("GroundScan", parent);
        // A tap anywhere on the page opens the lock; the same touch then places the character where it lands.
        var catcher = UiKit.Box("TapArea", scan.Transform, Color.Clear, takesTouches: true);
        // Pointer down fires as the finger lands. A click would come only on release, too late for
        // the touch that is to do the placing.
        catcher.GameObject.AddComponent<EventTrigger>().PointerDown.AddListener(_ => tapToPlace.OpenTouchLock());
        var hint = UiKit.Box("Hint", scan.Transform, Palette.DarkGround.WithAlpha(0.85f), Metrics.CardRadius);
        hint.RectTransform.At(new Vector2(0.5f, 0), new Vector2(1080 - 2 * Metrics.Margin, 260), new Vector2(0, 110));
        UiKit.Icon("Icon", hint.Transform, Icons.Place, 96, Palette.Accent).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(Metrics.Gap, 0));
        var text = UiKit.Label("Text", hint.Transform, "ui_photo_scan_ground", TypeScale.Body, Palette.TextOnDark).GetComponent<Text>()!;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The left inset is a gap, the icon's 96 and a second gap, so wrapped lines do not run
        // under the icon.
        text.RectTransform.Stretch(96 + 2 * Metrics.Gap, Metrics.GapSmall, Metrics.Gap, Metrics.GapSmall);
        controller.groundScan = scan.GameObject;
    }

    /// <summary>
    /// Builds the page shown after placement: two turn buttons on the left, two scale buttons on
    /// the right, the capture button between them and the reset button below.
    /// </summary>
    private static void Controls(Transform parent, PhotoTakingController controller)
    {
        var controls = UiKit.Node("CharacterControls", parent);
        controls.Band(0, 330, offset: 60);
        var row = UiKit.Node("Row", controls.Transform);
        (string Name, string Glyph, Action Click, float X)[] buttons =
        [
            ("TurnLeft", Icons.History, controller.ClickedTurnLeft, -420),
            ("TurnRight", Icons.Refresh, controller.ClickedTurnRight, -260),
            ("ScaleDown", Icons.Remove, controller.ClickedScaleDown, 260),
            ("ScaleUp", Icons.Add, controller.ClickedScaleUp, 420),
        ];
        // The last value is the horizontal distance from the middle. The pairs mirror each other
        // at 260 and 420, which leaves the centre to the capture button, reaching from -100 to
        // 100.
        foreach (var (name, glyph, click, x) in buttons)
        {
            var button = RoundButton(name, row.Transform, glyph, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget);
            button.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0.5f), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(x, 40));
            button.OnClick.AddListener(click);
        }
        var take = RoundButton("TakePhoto", row.Transform, Icons.Camera, Palette.Brand, 200);
        // Raised by 40 like its neighbours, which makes room for the reset button. With the row
        // filling the band of 330, its centre is at 205 and it spans 105 to 305, above the 96 of
        // the reset button.
        take.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 40));
        take.OnClick.AddListener(controller.TakePhoto);
        var reset = UiKit.Button("ResetAll", controls.Transform, "ui_photo_reset", filled: false);
        reset.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0), new Vector2(360, 96), new Vector2(0, 0));
        reset.OnClick.AddListener(controller.ClickedResetAll);
        controller.characterControls = controls.GameObject;
    }

    private static void Popup(Transform canvas, PhotoTakingController controller)
    {
        // Takes touches over its whole area, so taps beside the card do not reach the controls
        // behind it.
        var popup = UiKit.Box("PhotoPopup", canvas, Palette.Scrim, takesTouches: true);
        // Gives the clips one alpha for the popup and everything in it; their empty target path
        // refers to this object.
        popup.GameObject.AddComponent<CanvasGroup>();
        var player = popup.GameObject.AddComponent<ClipPlayer>();
        // Fades in over 0.25 s. Its first key is 0, so it starts correctly after PopUpClose has
        // left the alpha there.
        player.AddClip(new PropertyClip(PhotoTakingController.PopUpOpen,
            new ClipTrack("", ClipProperty.Alpha, new ClipKey(0f, Vector4.Zero, Ease.OutCubic), new ClipKey(0.25f, Vector4.One))));
        // Only makes the popup transparent; the controller switches the object off afterwards in
        // HidePhoto.
        player.AddClip(new PropertyClip(PhotoTakingController.PopUpClose,
            new ClipTrack("", ClipProperty.Alpha, new ClipKey(0f, Vector4.One, Ease.InQuad), new ClipKey(0.25f, Vector4.Zero))));
        var card = UiKit.Box("Card", popup.Transform, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        float side = 1080 - 2 * Metrics.Margin;
        // The card is 180 taller than it is wide: the square photo sits at the top and the extra
        // height goes to the two buttons. It lies 40 below the centre, which the close button's
        // position takes into account.
        card.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(side, side + 180), new Vector2(0, -40));
        var photo = UiKit.Box("CameraImage", card.Transform, Palette.DarkGround, Metrics.CardRadius);
        photo.RectTransform.At(new Vector2(0.5f, 1), new Vector2(side - 2 * Metrics.GapSmall, side - 2 * Metrics.GapSmall), new Vector2(0, -Metrics.GapSmall));
        // Replaces the dark colour given to the box, which would otherwise tint the photo's
        // sprite.
        photo.Color = Color.White;
        photo.PreserveAspect = true;
        var share = UiKit.Button("ShareButton", card.Transform, "ui_photo_share", filled: false);
        // Two equal buttons with three gaps: left, between and right. For instance, a side of 1000
        // and a gap of 20 give 470 each, as 20 + 470 + 20 + 470 + 20 = 1000.
        share.GetComponent<RectTransform>()!.At(new Vector2(0, 0), new Vector2((side - 3 * Metrics.Gap) / 2, Metrics.TouchTarget), new Vector2(Metrics.Gap, Metrics.Gap));
        share.OnClick.AddListener(controller.ShareImage);
        var save = UiKit.Button("SaveButton", card.Transform, "ui_photo_save", filled: true);
        save.GetComponent<RectTransform>()!.At(new Vector2(1, 0), new Vector2((side - 3 * Metrics.Gap) / 2, Metrics.TouchTarget), new Vector2(-Metrics.Gap, Metrics.Gap));
        save.OnClick.AddListener(controller.SaveImage);
        var close = RoundButton("CloseButton", popup.Transform, Icons.Close, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget);
        // Measured from the popup's centre. Horizontally the button's right edge meets the card's
        // right edge. Vertically the card's top is at (side + 180) / 2 - 40; half the button and a
        // small gap are added, so the button stands just above the card. Changing the card's size
        // or offset means changing this as well.
        close.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0.5f), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget),
            new Vector2(side / 2 - Metrics.TouchTarget / 2, (side + 180) / 2 + Metrics.TouchTarget / 2 - 40 + Metrics.GapSmall));
        close.OnClick.AddListener(controller.ClosePhoto);
        controller.photoPopup = popup.GameObject;
        // Set here, so the lookup in the controller's Awake is only a fallback.
        controller.photoAnimation = player;
        controller.cameraImage = photo;
    }

    private static void Toast(Transform parent, PhotoTakingController controller)
    {
        var toast = UiKit.Box("ToastText", parent, Palette.Success, Metrics.ButtonRadius);
        toast.RectTransform.At(new Vector2(0.5f, 1), new Vector2(1080 - 2 * Metrics.Margin, 132), new Vector2(0, -Metrics.TopBarStripHeight - 150));
        // Hidden by alpha and not by deactivation, so the player on this object can start at any
        // time without being switched on first.
        toast.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        UiKit.Icon("Icon", toast.Transform, Icons.CheckCircle, 72, Palette.TextOnDark).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(Metrics.Gap, 0));
        UiKit.Label("Text", toast.Transform, "photo_saved", TypeScale.Body, Palette.TextOnDark, FontStyle.Bold)
            .GetComponent<Text>()!.RectTransform.Stretch(72 + 2 * Metrics.Gap, 0, Metrics.Gap, 0);
        var player = toast.GameObject.AddComponent<ClipPlayer>();
        // Fades in until 0.25 s, stays fully visible for 2 s, and fades out between 2.25 and 2.5
        // s. The last key is 0, so the toast is hidden again without further code.
        player.AddClip(new PropertyClip(PhotoTakingController.ToastTextShow,
            new ClipTrack("", ClipProperty.Alpha, new ClipKey(0f, Vector4.Zero, Ease.OutCubic), new ClipKey(0.25f, Vector4.One),
                new ClipKey(2.25f, Vector4.One, Ease.InQuad), new ClipKey(2.5f, Vector4.Zero))));
        controller.toastTextAnimation = player;
    }

    /// <summary>A round icon button of <paramref name="size"/>.</summary>
    public static Button RoundButton(string name, Transform parent, string glyph, Color ground, float size)
    {
        // size sets only the corner radius and the icon here, not the button's extent. Callers
        // must give the rectangle the same width and height, or the face is not a circle.
        var face = UiKit.Box(name, parent, ground, size / 2, takesTouches: true);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // The icon takes 55 % of the size, for example 110 on the capture button of 200.
        UiKit.Icon("Icon", face.Transform, glyph, size * 0.55f, Palette.TextOnDark);
        return button;
    }
}
