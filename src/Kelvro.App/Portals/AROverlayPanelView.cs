/*
 * Creates every node of the panel in code, in one pass. Build makes a root with a container inside
 * it, fills the container from the top bar down to the alert, then adds the AROverlayPanelAuto
 * component to the root and hands it the nodes it needs. RoundButton and Chip make the repeated
 * pieces and leave their placing to Build. Apart from the component nothing is kept: whatever a
 * caller needs later comes back in Parts.
 */
using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Portals;

/// <summary>
/// Builds the AR portal scene's heads-up panel over the camera view: the back button and the energy chip at the top,
/// the information box under them, the found-portal button, the coin and token counters, the locating overlay with the
/// site card above the bottom bar, and the exit-road alert. The scene wires the parts to their components.
/// </summary>
public static class AROverlayPanelView
{
    public const float ChipHeight = 108;
    /// <summary>
    /// Must equal the normal height that ArWarningFullscreenController.ToggleFullScreen sets, or
    /// the bar jumps the first time full screen is left.
    /// </summary>
    public const float TopHome = 400;

    /// <summary>The built panel and the parts the scene's other components take.</summary>
    public sealed record Parts(AROverlayPanelAuto Panel, Button BackButton, Button FoundPortalButton, GameObject ProfileButton,
        GameObject CoinCounter, Text CoinText, GameObject TokenCounter, Text TokenText, Image SiteImage, LocalizedText SiteTitle,
        LocalizedText SiteDescription, GameObject ExitRoadAlert, RectTransform TopContainer);

    /// <summary>
    /// Makes a new panel under the parent on each call. The found-portal button, both counters, the
    /// site card, the match overlay and the alert start inactive, so whoever receives the parts has
    /// to switch them on.
    /// </summary>
    public static Parts Build(Transform parent)
    {
        var root = UiKit.Node(nameof(AROverlayPanelAuto), parent);
        var container = UiKit.Node(UIPanel.ContainerName, root.Transform);

        // The top bar's home is a raise of 400 over an area whose top lies 400 below the screen's, so the full-screen
        // controller's heights (400 normal, 200 full screen) keep it on screen.
        var topArea = UiKit.Node("TopArea", container.Transform);
        topArea.At(new Vector2(0.5f, 1f), new Vector2(1080, 0), new Vector2(0, -TopHome), new Vector2(0.5f, 1f));
        var top = UiKit.Node("TopContainer", topArea.Transform);
        top.At(new Vector2(0.5f, 1f), new Vector2(1080, 400), new Vector2(0, TopHome), new Vector2(0.5f, 1f));
        var back = RoundButton("BackButton", top.Transform, Icons.Back);
        back.GetComponent<RectTransform>()!.At(new Vector2(0, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget),
            new Vector2(Metrics.Margin, -Metrics.GapSmall));
        // Only the look is made here: no Button or listener is attached, and the caller gets the
        // bare object.
        var profile = UiKit.Box("ProfileButton", top.Transform, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget / 2);
        profile.RectTransform.At(new Vector2(1, 1), new Vector2(Metrics.TouchTarget, Metrics.TouchTarget), new Vector2(-Metrics.Margin, -Metrics.GapSmall));
        UiKit.Icon("Icon", profile.Transform, Icons.AccountCircle, Metrics.IconSize, Palette.TextOnDark);

        var energy = Chip("EnergyChip", top.Transform, Icons.Bolt, out var energyText);
        // The x offset steps past the margin, the profile button and a gap, so the chip ends just
        // left of that button. Half the height difference is added to the y offset to centre the
        // lower chip on the button's middle.
        energy.GetComponent<RectTransform>()!.At(new Vector2(1, 1), new Vector2(220, ChipHeight),
            new Vector2(-Metrics.Margin - Metrics.TouchTarget - Metrics.GapSmall, -Metrics.GapSmall - (Metrics.TouchTarget - ChipHeight) / 2));

        var info = InfoBoxBuilder.Build(container.Transform);
        // Puts the information box last among the children made so far, after the top bar.
        info.Transform.SetSiblingIndex(container.Transform.ChildCount - 1);

        var found = UiKit.Button("FoundPortalButton", container.Transform, "ui_ar_found_button", filled: true);
        // The top bar is 400 high, so -420 leaves 20 under its home position. Both counters use
        // the same height, left and right of this button; change the three together.
        found.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 1f), new Vector2(560, Metrics.TouchTarget), new Vector2(0, -420));
        found.GameObject.SetActive(false);

        var coins = Chip("OrvelCoins", container.Transform, Icons.Coin, out var coinText);
        coins.GetComponent<RectTransform>()!.At(new Vector2(0, 1), new Vector2(240, ChipHeight), new Vector2(Metrics.Margin, -420));
        coins.SetActive(false);
        var tokens = Chip("ZEBCoins", container.Transform, Icons.Token, out var tokenText);
        tokens.GetComponent<RectTransform>()!.At(new Vector2(1, 1), new Vector2(240, ChipHeight), new Vector2(-Metrics.Margin, -420));
        tokens.SetActive(false);

        // This node stays active and only the card inside it is hidden, so showing the card is
        // enough to make it visible.
        var locating = UiKit.Node("LocatingSiteOverlay", container.Transform);
        var card = UiKit.Box("SiteCard", locating.Transform, Palette.Surface, Metrics.CardRadius);
        card.RectTransform.Band(0, 300, inset: Metrics.Margin, offset: Metrics.BottomBarHeight + Metrics.Gap);
        var picture = UiKit.Box("SiteImage", card.Transform, Palette.Divider, Metrics.CardRadius - 8);
        // A 252 square in a card 300 high, centred on the left edge, leaves 24 above and below.
        picture.RectTransform.At(new Vector2(0, 0.5f), new Vector2(252, 252), new Vector2(Metrics.GapSmall, 0), new Vector2(0, 0.5f));
        var title = UiKit.Label("SiteTitle", card.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Bold, TextAnchor.UpperLeft);
        var titleText = title.GetComponent<Text>()!;
        titleText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The left inset of 300 clears the picture, which ends at GapSmall + 252. The bottom inset
        // of 160 ends the title 140 below the card's top, and the description starts at 150, so
        // the two stay 10 apart.
        titleText.RectTransform.Stretch(300, 160, Metrics.GapSmall, Metrics.GapSmall);
        var description = UiKit.Label("SiteDescription", card.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted, alignment: TextAnchor.UpperLeft);
        var descriptionText = description.GetComponent<Text>()!;
        descriptionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        descriptionText.RectTransform.Stretch(300, Metrics.GapSmall, Metrics.GapSmall, 150);
        // The route controller shows the image's parent, the card, and loads the banner into the image.
        var siteImage = picture;
        // The picture must remain a direct child of the card, because the card is reached as the
        // image's parent.
        card.GameObject.SetActive(false);

        var match = UiKit.Node("MatchImageOverlay", container.Transform);
        match.GameObject.SetActive(false);

        var alert = UiKit.Box("ArExitRoadAlert", container.Transform, Palette.DarkGround.WithAlpha(0.85f), Metrics.CardRadius);
        // Above the narration player's card, which a story point may be showing when the tour ends.
        alert.RectTransform.Band(0, 180, inset: Metrics.Margin,
            offset: Metrics.BottomBarHeight + Metrics.GapSmall + Guide.NarrationPlayerBuilder.CardHeight + Metrics.GapSmall);
        UiKit.Icon("Icon", alert.Transform, Icons.Logout, Metrics.IconSize, Palette.Accent).RectTransform
            .At(new Vector2(0, 0.5f), new Vector2(Metrics.IconSize, Metrics.IconSize), new Vector2(Metrics.Gap, 0), new Vector2(0, 0.5f));
        var alertText = UiKit.Label("Text", alert.Transform, "ui_ar_exit_road", TypeScale.Body, Palette.TextOnDark);
        alertText.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The left inset adds up the icon's own offset, its width and a small gap, so wrapped
        // lines never run under the icon.
        alertText.GetComponent<Text>()!.RectTransform.Stretch(Metrics.Gap + Metrics.IconSize + Metrics.GapSmall, 0, Metrics.Gap, 0);
        alert.GameObject.SetActive(false);

        // The fields are assigned only after AddComponent returns, so code that runs while the
        // component is being added can't rely on them.
        var panel = root.GameObject.AddComponent<AROverlayPanelAuto>();
        panel.locatingSiteOverlayContainer = locating.GameObject;
        panel.matchImageOverlayContainer = match.GameObject;
        panel.energyBarText = energyText;
        back.OnClick.AddListener(panel.ClickedBack);
        // The arguments go by position and neighbours share types, such as the two counters or
        // title and description, so a swapped pair would still compile.
        return new Parts(panel, back, found, profile.GameObject, coins, coinText, tokens, tokenText, siteImage, title, description,
            alert.GameObject, top);
    }

    /// <summary>
    /// Sets no size. The corner radius is half of TouchTarget, so the face is a circle only when
    /// the caller makes it TouchTarget wide and high.
    /// </summary>
    private static Button RoundButton(string name, Transform parent, string glyph)
    {
        var face = UiKit.Box(name, parent, Palette.DarkGround.WithAlpha(0.8f), Metrics.TouchTarget / 2, takesTouches: true);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        UiKit.Icon("Icon", face.Transform, glyph, Metrics.IconSize, Palette.TextOnDark);
        return button;
    }

    /// <summary>
    /// Sets no size either; the ends are half circles when the caller uses ChipHeight, 108, with
    /// its radius of 54.
    /// </summary>
    private static GameObject Chip(string name, Transform parent, string glyph, out Text value)
    {
        var chip = UiKit.Box(name, parent, Palette.DarkGround.WithAlpha(0.8f), ChipHeight / 2);
        var icon = UiKit.Icon("Icon", chip.Transform, glyph, 60, Palette.Accent);
        icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(Metrics.GapSmall + 4, 0), new Vector2(0, 0.5f));
        value = UiKit.Plain("Value", chip.Transform, "0", TypeScale.Body, Palette.TextOnDark, FontStyle.Bold, TextAnchor.MiddleCenter);
        // The icon starts at GapSmall + 4 and is 60 wide, so the value begins exactly where it
        // ends, at GapSmall + 64.
        value.RectTransform.Stretch(Metrics.GapSmall + 64, 0, Metrics.GapSmall, 0);
        return chip.GameObject;
    }
}
