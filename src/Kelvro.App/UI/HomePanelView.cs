using System.Numerics;
using Kelvro.App.Core.Media;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Media;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the home screen: a vertical page with the featured card "ClosestLocation" (banner "Image", "Location_Name",
/// "Location_City_Country", "Nearest_Artifact_Distance", the start, information and download buttons and the downloaded
/// mark), the avatar card "Avatar" with the avatar camera's picture, and the portal cards under "TimePortalContent", each
/// made from <see cref="Card"/>.
/// </summary>
public static class HomePanelView
{
    /// <summary>The featured banner is 16:9 across the page's width (1080 less the two margins).</summary>
    public const float FeaturedBannerHeight = 554;
    public const float CardHeight = 680;

    /// <summary>The part of a card under its banner: two lines of name, two of description.</summary>
    public const float CardTextHeight = 210;
    public const float AvatarCardHeight = 720;

    public static HomePanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(HomePanel), parent);
        var (container, content, fitter) = UiKit.ScrollPage(root.Transform);

        var panel = root.GameObject.AddComponent<HomePanel>();
        panel.topBottomBarNeeds = TopBottomBarNeeds.TopBarBottom | TopBottomBarNeeds.TopBarBottomLogo | TopBottomBarNeeds.TokenBoard
            | TopBottomBarNeeds.EnergyBoard | TopBottomBarNeeds.BottomBar;
        panel.mainScrollContent = fitter;
        panel.homePageScrollContent = fitter;
        Featured(content.Transform, panel);
        Avatar(content.Transform, panel);
        PhotoMode(content.Transform, panel);
        UiKit.Label("CardsTitle", content.Transform, "ui_main_timeportals_title", TypeScale.Section, Palette.Text, FontStyle.Bold)
            .GetComponent<Text>()!.Height(80);
        var cards = UiKit.VStack("TimePortalContent", content.Transform, Metrics.Gap);
        var cardsFitter = cards.GameObject.AddComponent<ContentSizeFitter>();
        cardsFitter.VerticalFit = FitMode.PreferredSize;
        panel.timePortalContent = cards.GameObject;
        panel.cardTemplate = Card;
        VideoOverlay(container.Transform, panel);
        return panel;
    }

    /// <summary>One portal card: "Container/Time_Portal_Location" is its banner and button, with the name below.</summary>
    public static GameObject Card(Transform parent)
    {
        var card = UiKit.Box("TimePortalCard", parent, Palette.Surface, Metrics.CardRadius);
        card.Height(CardHeight);
        var inner = UiKit.Node("Container", card.Transform);
        var banner = UiKit.Box("Time_Portal_Location", inner.Transform, Palette.LightGround, Metrics.CardRadius, takesTouches: true);
        banner.RectTransform.Stretch(0, CardTextHeight, 0, 0);
        // The tall banner's lower part, where the place and its name stand.
        banner.Cover = true;
        banner.CoverAnchor = new Vector2(0.5f, 0);
        banner.GameObject.AddComponent<Button>();
        Fit(UiKit.Label("Name", inner.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold).GetComponent<Text>()!, TypeScale.Caption)
            .RectTransform.Stretch(Metrics.GapSmall, 90, Metrics.GapSmall, CardHeight - CardTextHeight);
        Fit(UiKit.Label("ShortDescription", inner.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted).GetComponent<Text>()!, 24)
            .RectTransform.Stretch(Metrics.GapSmall, 8, Metrics.GapSmall, CardHeight - 90);
        return card.GameObject;
    }

    /// <summary>
    /// The video overlay "VideoPlayer": a scrim over the page with the square video surface "Surface" (its player is
    /// the panel's <c>mediaPlayer</c>, showing the poster until the first frame) and a close button.
    /// </summary>
    public const string VideoOpenClip = "Open";

    private static void VideoOverlay(Transform parent, HomePanel panel)
    {
        var overlay = UiKit.Box("VideoPlayer", parent, Palette.Scrim, takesTouches: true);
        // The full-screen video frame, sized in screen pixels when it starts (screen-height wide, screen-width tall); the
        // square video keeps its aspect inside it, so it stands across the screen's width.
        var frame = UiKit.Node("VideoFrame", overlay.Transform);
        frame.At(new Vector2(0.5f, 0.5f), new Vector2(1920, 1080));
        frame.GameObject.AddComponent<VideoPlayerScaler>().toScale = parent.GameObject.GetComponentInParent<Canvas>();
        // White, so that the poster and the frames draw in their own colours.
        var surface = UiKit.Box("Surface", frame.Transform, Palette.Surface, Metrics.CardRadius);
        surface.RectTransform.Stretch(0, 0, 0, 0);
        surface.PreserveAspect = true;
        panel.mediaPlayer = surface.GameObject.AddComponent<VideoPlayer>();
        panel.mediaPlayer.targetImage = surface;
        var close = UiKit.Box("CloseButton", overlay.Transform, Palette.LightGround, Metrics.TouchTarget / 2, takesTouches: true);
        close.RectTransform.At(new Vector2(1, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(-Metrics.Margin, -Metrics.Margin));
        UiKit.Icon("Icon", close.Transform, Icons.Close, Metrics.IconSize, Palette.Text);
        close.GameObject.AddComponent<Button>().OnClick.AddListener(panel.ClickedCloseVideoPlayer);
        // The overlay fades in over 0.25 s when the featured card's play control opens it.
        overlay.GameObject.AddComponent<CanvasGroup>();
        overlay.GameObject.AddComponent<ClipPlayer>().AddClip(new PropertyClip(VideoOpenClip,
            new ClipTrack("", ClipProperty.Alpha, new ClipKey(0f, Vector4.Zero, Ease.OutCubic), new ClipKey(0.25f, Vector4.One))));
        var fade = overlay.GameObject.AddComponent<AnimationPlayer>();
        panel.videoButton?.GetComponent<Button>()?.OnClick.AddListener(() => fade.PlayAnimation(VideoOpenClip));
        panel.videoPlayerContainer = overlay.GameObject;
        overlay.GameObject.SetActive(false);
    }

    /// <summary>The photo control: a card that opens the photo mode's character list.</summary>
    private static void PhotoMode(Transform parent, HomePanel panel)
    {
        var card = UiKit.Box("PhotoTaking", parent, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        card.Height(180);
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.OnClick.AddListener(panel.ClickedPhotoTaking);
        var badge = UiKit.Box("Badge", card.Transform, Palette.Brand, 60);
        badge.RectTransform.At(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(Metrics.GapSmall + 6, 0));
        UiKit.Icon("Icon", badge.Transform, Icons.Camera, 68, Palette.TextOnDark);
        UiKit.Label("Title", card.Transform, "ui_main_photo_mode", TypeScale.Body, Palette.Text, FontStyle.Bold).GetComponent<Text>()!
            .RectTransform.Stretch(180, 90, 110, 20);
        UiKit.Label("Text", card.Transform, "ui_main_photo_mode_text", TypeScale.Caption, Palette.TextMuted).GetComponent<Text>()!
            .RectTransform.Stretch(180, 24, 110, 86);
        UiKit.Icon("Chevron", card.Transform, Icons.ChevronRight, 72, Palette.TextMuted).RectTransform
            .At(new Vector2(1, 0.5f), new Vector2(72, 72), new Vector2(-Metrics.GapSmall, 0));
    }

    /// <summary>A text that shrinks, down to <paramref name="smallest"/>, until it fits its rectangle.</summary>
    private static Text Fit(Text text, float smallest)
    {
        text.ResizeTextMaxSize = (int)text.FontSize;
        text.ResizeTextMinSize = (int)smallest;
        text.ResizeTextForBestFit = true;
        return text;
    }

    /// <summary>The user's avatar card: its title over the avatar camera's picture ("AvatarView").</summary>
    private static void Avatar(Transform parent, HomePanel panel)
    {
        var card = UiKit.Box("Avatar", parent, Palette.Surface, Metrics.CardRadius);
        card.Height(AvatarCardHeight);
        UiKit.Label("Title", card.Transform, "ui_main_settings_avatar", TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!
            .RectTransform.Band(1, 80, Metrics.GapSmall, Metrics.GapSmall);
        var picture = UiKit.Node("AvatarView", card.Transform);
        picture.Stretch(Metrics.GapSmall, Metrics.GapSmall, Metrics.GapSmall, 80 + Metrics.GapSmall);
        panel.avatarView = picture.GameObject.AddComponent<CameraView>();
    }

    private static void Featured(Transform parent, HomePanel panel)
    {
        var card = UiKit.Box("ClosestLocation", parent, Palette.Surface, Metrics.CardRadius);
        card.Height(FeaturedBannerHeight + 380);
        panel.closestLocation = card.GameObject;
        var image = UiKit.Box("Image", card.Transform, Palette.LightGround, Metrics.CardRadius, takesTouches: true);
        image.RectTransform.Stretch(0, 380, 0, 0);
        image.Cover = true;
        image.GameObject.AddComponent<Button>();
        var play = UiKit.Box("VideoButton", image.Transform, Palette.Scrim, Metrics.TouchTarget / 2, takesTouches: true);
        play.RectTransform.At(new Vector2(1, 0), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(-Metrics.GapSmall, Metrics.GapSmall));
        UiKit.Icon("Icon", play.Transform, Icons.Play, Metrics.IconSize, Palette.TextOnDark);
        play.GameObject.AddComponent<Button>().OnClick.AddListener(panel.ClickedOpenVideoPlayer);
        play.GameObject.SetActive(false);
        panel.videoButton = play.GameObject;
        Fit(UiKit.Label("Location_Name", card.Transform, string.Empty, TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!,
            TypeScale.Body).RectTransform.Band(0, 80, Metrics.GapSmall, 292);
        Fit(UiKit.Label("Location_City_Country", card.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted).GetComponent<Text>()!,
            26).RectTransform.Band(0, 96, Metrics.GapSmall, 192);
        UiKit.Plain("Nearest_Artifact_Distance", card.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted).RectTransform.Band(0, 1);
        var row = UiKit.HStack("Buttons", card.Transform, Metrics.GapSmall);
        row.GetComponent<RectTransform>()!.Band(0, Metrics.TouchTarget, Metrics.GapSmall, Metrics.GapLarge);
        var start = UiKit.Button("ButtonStartTimeTravel", row.Transform, "ui_main_button_discover", filled: true);
        start.GameObject.AddComponent<DisableInteractableButton>();
        panel.buttonStartTimeTravel = start.GameObject;
        var info = UiKit.Node("ButtonInfo", row.Transform);
        UiKit.Button("Button", info.Transform, "ui_main_swipe_more", filled: false);
        panel.buttonInfo = info.GameObject;
        var download = UiKit.Node("ButtonDownload", row.Transform);
        UiKit.Button("Button", download.Transform, "ui_main_button_download", filled: false);
        panel.buttonDownload = download.GameObject;
        var downloaded = UiKit.Node("ButtonDownloaded", row.Transform);
        UiKit.Icon("Icon", downloaded.Transform, Icons.DownloadDone, 72, Palette.Success);
        downloaded.GameObject.SetActive(false);
        panel.buttonDownloaded = downloaded.GameObject;
    }
}
