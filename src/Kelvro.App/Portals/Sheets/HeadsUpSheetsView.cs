/*
 * Assembles the scene objects of the AR sheets in code and hands their components back in one
 * Parts record. Five of them go through Sheet, which lays the frame and header, attaches the
 * behaviour and wires the close button, then returns the body for Build to fill with badges, text,
 * a photo or progress rows. The coin overview takes its own path, with a centred card and two
 * animation clips instead of a sliding frame. The class keeps no state, so each call of Build
 * creates another full set under the given parent.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Portals.Sheets;

/// <summary>
/// Builds the heads-up sheets of the AR portal scene under <paramref name="parent"/>, in this order: the introductory
/// information sheet, the picture sheet, the plain sheet, the coin sheet, the mission sheet and the coin overview.
/// Each sheet is a bottom sheet with a grabber and a header with its title and a close button.
/// </summary>
public static class HeadsUpSheetsView
{
    public const float PhotoHeight = 560;
    public const float TextHeightWithPhoto = 520;
    public const float TextHeight = 900;
    public const float RowHeight = 168;

    public sealed record Parts(InfoPopUp_Baloon Intro, InfoPopUp_HasImage Picture, InfoPopUp_NoImage Plain, OrvelPopUp Coin,
        MissionPopUpAuto Mission, OrvelAllPopUp Overview);

    public static Parts Build(Transform parent)
    {
        // The behaviour type given to Sheet decides what the close button runs, while the out body
        // is where this method adds the content below the header.
        var intro = Sheet<InfoPopUp_Baloon>("InfoPopUp_Baloon", parent, "ui_ar_info_intro_title", out var introBody);
        Badge(introBody, Icons.Info, Palette.Brand, Palette.TextOnDark);
        Wrapped(UiKit.Label("Description", introBody, "ui_ar_info_intro_description", TypeScale.Body, Palette.TextMuted));
        UiKit.Button("Continue", introBody, "ui_ar_info_intro_continue", filled: true).Height(Metrics.TouchTarget)
            .OnClick.AddListener(intro.ReadPoint);

        var picture = Sheet<InfoPopUp_HasImage>("InfoPopUp_HasImage", parent, string.Empty, out var pictureBody);
        // The title key was empty, so the label built by Sheet is looked up again and stored on
        // the sheet, which can then set a title for each picture shown.
        picture.titleLabel = Title(picture);
        var photo = UiKit.Box("Photo", pictureBody, Palette.Divider).Height(PhotoHeight);
        photo.PreserveAspect = true;
        picture.photoImage = photo;
        // This is the inner scroll view of the text, separate from the one on the container that
        // slides the whole sheet. The label goes straight into the sheet's field through the out
        // argument.
        picture.scrollRect = TextScroll(pictureBody, TextHeightWithPhoto, out picture.descriptionLabel);

        var plain = Sheet<InfoPopUp_NoImage>("InfoPopUp_NoImage", parent, string.Empty, out var plainBody);
        plain.titleLabel = Title(plain);
        // Without a photo the text area is 900 high instead of 520, taking up much of the room the
        // 560 photo uses in the picture sheet.
        plain.scrollRect = TextScroll(plainBody, TextHeight, out plain.descriptionLabel);

        var coin = Sheet<OrvelPopUp>("OrvelPopUp", parent, "ui_ar_coin_title", out var coinBody);
        Badge(coinBody, Icons.Coin, Palette.Accent, Palette.TextOnDark);
        Wrapped(UiKit.Label("Description", coinBody, "ui_ar_coin_description", TypeScale.Body, Palette.TextMuted));

        var mission = Sheet<MissionPopUpAuto>("MissionPopUpAuto", parent, "ui_ar_mission_title", out var missionBody);
        Wrapped(UiKit.Label("Subtitle", missionBody, "ui_ar_mission_description", TypeScale.Body, Palette.TextMuted));
        (mission.orvelCountText, mission.orvelTotalText) = Row(missionBody, "Coins", Icons.Coin, Palette.Accent, "ui_ar_mission_coins");
        (mission.infoCountText, mission.infoTotalText) = Row(missionBody, "InfoPoints", Icons.Info, Palette.Brand, "ui_ar_mission_infos");

        // Overview runs while the arguments are evaluated, after the five sheets exist, so its
        // root is the last one added under the parent.
        return new Parts(intro, picture, plain, coin, mission, Overview(parent));
    }

    /// <summary>A bottom sheet with its header; the header's title is <paramref name="titleKey"/> (empty: filled later).</summary>
    private static T Sheet<T>(string name, Transform parent, string titleKey, out Transform body) where T : HeadsUpSheet, new()
    {
        var frame = SwipeSheetView.BuildFrame(name, parent);
        body = frame.Body;
        var header = UiKit.Node("Header", body);
        header.Height(Metrics.TouchTarget);
        var title = UiKit.Label("Title", header.Transform, titleKey, TypeScale.Section, Palette.Text, FontStyle.Bold);
        title.GetComponent<Text>()!.RectTransform.Stretch(0, 0, Metrics.TouchTarget, 0);
        // The corner radius is half a touch target, while the box below is 24 smaller than a touch
        // target on each side, so the radius is enough to round it fully.
        var close = UiKit.Box("Close", header.Transform, Palette.LightGround, Metrics.TouchTarget / 2, takesTouches: true);
        close.RectTransform.At(new Vector2(1, 0.5f), new Vector2(Metrics.TouchTarget - 24, Metrics.TouchTarget - 24));
        UiKit.Icon("Icon", close.Transform, Icons.Close, 60, Palette.Text);
        var button = close.GameObject.AddComponent<Button>();
        button.TargetGraphic = close;
        // The behaviour sits on the root, not on the container, because HideTimeUI switches the
        // container off and the behaviour has to outlive that to open it again.
        var sheet = frame.Root.GameObject.AddComponent<T>();
        // Must be set before the sheet's Start runs: Start subscribes to the container's scroll
        // view once and silently skips it when the container is null, which would leave dragging
        // unable to close the sheet.
        sheet.container = frame.Scroll;
        sheet.background = frame.Background;
        button.OnClick.AddListener(sheet.HideTimeUI);
        return sheet;
    }

    /// <summary>
    /// The path is relative to the container and relies on the names Header and Title given in
    /// Sheet, and on Content and Body from the frame. Renaming one of them makes Find return null
    /// and this line throw while the scene is being built.
    /// </summary>
    private static LocalizedText Title(HeadsUpSheet sheet) =>
        sheet.container!.Transform.Find("Content/Body/Header/Title")!.GameObject.GetComponent<LocalizedText>()!;

    private static void Wrapped(LocalizedText label)
    {
        var text = label.GetComponent<Text>()!;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.LineSpacing = 1.15f;
    }

    /// <summary>A round badge with a large icon, centred.</summary>
    private static void Badge(Transform body, string glyph, Color ground, Color tint)
    {
        var row = UiKit.Node("Badge", body);
        row.Height(220);
        // Radius 100 is half of the 200 by 200 size set next, which makes the box a circle; the
        // 220 row leaves 10 above and below it.
        var disc = UiKit.Box("Disc", row.Transform, ground, 100);
        disc.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        UiKit.Icon("Icon", disc.Transform, glyph, 120, tint);
    }

    /// <summary>A fixed-height text area with its own vertical scroll view; the text wraps and the content fits it.</summary>
    private static ScrollRect TextScroll(Transform body, float height, out LocalizedText? description)
    {
        var view = UiKit.Node("TextScroll", body);
        view.Height(height);
        view.GameObject.AddComponent<RectMask>();
        var content = UiKit.Node("Content", view.Transform);
        // Anchors and pivot pin the content to the top edge at the full width of the view, so
        // added text grows downwards and the first line stays where reading starts.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.Padding = new RectOffset(Top: Metrics.GapSmall, Bottom: Metrics.GapLarge);
        // Takes the height from the wrapped text plus padding. Content 800 high in a view of 520
        // leaves 280 to scroll; without the fitter the height would stay at the zero set above.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = UiKit.Label("Description", content.Transform, string.Empty, TypeScale.Body, Palette.TextMuted, alignment: TextAnchor.UpperLeft);
        Wrapped(label);
        description = label;
        // The area takes touches so a drag on the text scrolls it.
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Palette.Surface.WithAlpha(0);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Content = content;
        scroll.Viewport = view;
        // Clamped stops the text at its ends instead of letting it be dragged past them.
        scroll.MovementType = MovementType.Clamped;
        return scroll;
    }

    /// <summary>A progress row: icon, label, then the count in bold and the total after it.</summary>
    private static (Text Count, Text Total) Row(Transform body, string name, string glyph, Color tint, string key)
    {
        var row = UiKit.Box(name, body, Palette.LightGround, Metrics.CardRadius);
        row.Height(RowHeight);
        UiKit.Icon("Icon", row.Transform, glyph, Metrics.IconSize, tint).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(Metrics.IconSize, Metrics.IconSize), new Vector2(Metrics.Gap, 0), new Vector2(0, 0.5f));
        var label = UiKit.Label("Label", row.Transform, key, TypeScale.Body, Palette.Text);
        label.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap + Metrics.IconSize + Metrics.GapSmall, 0, 280, 0);
        // The slash belongs to this text, so code that replaces the total has to write it too, as
        // in "/12".
        var total = UiKit.Plain("Total", row.Transform, "/0", TypeScale.Body, Palette.TextMuted, FontStyle.Normal, TextAnchor.MiddleLeft);
        total.RectTransform.At(new Vector2(1, 0.5f), new Vector2(130, RowHeight), new Vector2(-Metrics.Gap, 0));
        var count = UiKit.Plain("Count", row.Transform, "0", TypeScale.Section, Palette.Text, FontStyle.Bold, TextAnchor.MiddleRight);
        // Shifted left by the total's width of 130 and a gap of 8. Right-aligned against the
        // left-aligned total, the two read as one figure such as 3/12; a change to the total's
        // width must be repeated here.
        count.RectTransform.At(new Vector2(1, 0.5f), new Vector2(140, RowHeight), new Vector2(-Metrics.Gap - 130 - 8, 0));
        return (count, total);
    }

    /// <summary>The coin overview: a centred card that grows in and fades, with a close button.</summary>
    private static OrvelAllPopUp Overview(Transform parent)
    {
        var root = UiKit.Node("OrvelAllPopUp", parent);
        // The scrim and the card both take touches, so a tap on either does not fall through to
        // what lies beneath.
        var container = UiKit.Box("Container", root.Transform, Palette.Scrim, takesTouches: true);
        var card = UiKit.Box("Card", container.Transform, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        card.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(900, 560));
        // The Alpha tracks below act on the card; the group lets that one value fade the icon,
        // title and button along with it.
        card.GameObject.AddComponent<CanvasGroup>();
        UiKit.Icon("Icon", card.Transform, Icons.Coin, 140, Palette.Accent).RectTransform.AnchoredPosition = new Vector2(0, 110);
        var title = UiKit.Label("Title", card.Transform, "ui_ar_coin_title", TypeScale.Section, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter);
        title.GetComponent<Text>()!.RectTransform.Band(0, 120, Metrics.Gap, 200);
        var close = UiKit.Button("Close", card.Transform, "ui_ar_sheet_close", filled: true);
        close.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0), new Vector2(420, Metrics.TouchTarget), new Vector2(0, Metrics.Gap));
        // The player sits on the root because the clip paths start at Container; renaming
        // Container or Card would leave the tracks without a target.
        var player = root.GameObject.AddComponent<ClipPlayer>();
        // Opening grows the card from 0.9 to full size, so from 810 to 900 wide, while alpha goes
        // from 0 to 1.
        player.AddClip(new PropertyClip(OrvelAllPopUp.OpenClip,
            new ClipTrack("Container/Card", ClipProperty.Scale, new ClipKey(0f, new Vector4(0.9f, 0.9f, 1f, 0f), Ease.OutCubic), new ClipKey(0.25f, Vector4.One)),
            new ClipTrack("Container/Card", ClipProperty.Alpha, new ClipKey(0f, Vector4.Zero, Ease.OutCubic), new ClipKey(0.25f, Vector4.One))));
        // Closing mirrors the opening and leaves the card at scale 0.9 and alpha 0; the opening
        // clip's first keys start from those same values. Neither clip touches the container, so
        // the scrim does not fade with the card.
        player.AddClip(new PropertyClip(OrvelAllPopUp.CloseClip,
            new ClipTrack("Container/Card", ClipProperty.Scale, new ClipKey(0f, Vector4.One, Ease.InQuad), new ClipKey(0.25f, new Vector4(0.9f, 0.9f, 1f, 0f))),
            new ClipTrack("Container/Card", ClipProperty.Alpha, new ClipKey(0f, Vector4.One, Ease.InQuad), new ClipKey(0.25f, Vector4.Zero))));
        // Only the container is switched off, so the overview starts hidden while the root, with
        // the player and the behaviour, stays active.
        container.GameObject.SetActive(false);
        var overview = root.GameObject.AddComponent<OrvelAllPopUp>();
        overview.container = container.GameObject;
        close.OnClick.AddListener(overview.CloseButtonClicked);
        return overview;
    }
}
