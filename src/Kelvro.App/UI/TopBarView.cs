using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the top bar: the upper strip ("ContainerTop", the app's own clock and battery where the status bar would be,
/// for full-screen screens) at the top of the canvas, and the lower strip ("ContainerBottom") at the top of the safe
/// area with the logo at the left and, at the right, the token and energy boards, the coin button and the profile button.
/// </summary>
public static class TopBarView
{
    public const string RootName = "TopBar";
    public const float UpperStripHeight = 58;
    public const float PillHeight = 84;
    // Three boards and the profile button leave room for the wordmark on a 1080-wide canvas.
    public const float PillWidth = 184;

    public static TopBarController Build(Transform canvasRoot, Transform safeArea)
    {
        var root = UiKit.Node(RootName, canvasRoot);
        var top = UiKit.Box("ContainerTop", root.Transform, Palette.Surface);
        top.RectTransform.Band(1, UpperStripHeight);
        top.GameObject.AddComponent<CanvasGroup>();
        var time = UiKit.Plain("Time", top.Transform, string.Empty, TypeScale.Caption, Palette.Text, FontStyle.Bold);
        time.RectTransform.Stretch(Metrics.Margin, 0, 0, 0);
        var battery = Battery(top.Transform);

        var strip = UiKit.Node("TopBarArea", safeArea);
        var bottom = UiKit.Box("ContainerBottom", strip.Transform, Palette.Surface);
        bottom.RectTransform.Band(1, Metrics.TopBarStripHeight);
        bottom.GameObject.AddComponent<CanvasGroup>();
        var rule = UiKit.Box("Divider", bottom.Transform, Palette.Divider);
        rule.RectTransform.Band(0, 3);

        var logo = UiKit.Node("ButtonLogo", bottom.Transform);
        logo.AnchorMin = new Vector2(0, 0);
        logo.AnchorMax = new Vector2(0.45f, 1);
        logo.OffsetMin = new Vector2(Metrics.Margin, 0);
        logo.OffsetMax = Vector2.Zero;
        UiKit.Plain("Wordmark", logo.Transform, "KELVRO", TypeScale.Section, Palette.Brand, FontStyle.Bold);

        var row = UiKit.Node("Boards", bottom.Transform);
        row.Stretch(Metrics.Margin, 0, Metrics.Margin, 0);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.MiddleRight;
        group.Spacing = 12;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = true;

        var (token, tokenText, tokenButton) = Pill(row.Transform, "TokenParent", Icons.Token, Palette.Brand);
        var (energy, energyText, energyButton) = Pill(row.Transform, "EnergyParent", Icons.Bolt, Palette.Success);
        var (orvel, orvelText, _) = Pill(row.Transform, "ButtonOrvel", Icons.Coin, Palette.Accent);
        var profile = UiKit.Node("ButtonProfile", row.Transform);
        profile.GameObject.AddComponent<LayoutElement>().PreferredWidth = Metrics.TouchTarget;
        profile.GameObject.AddComponent<Image>().Color = Color.Clear;
        profile.GameObject.AddComponent<Button>().OnClick.AddListener(TopBarController.ShowProfileOrLogin);
        UiKit.Icon("Icon", profile.Transform, Icons.AccountCircle, 96, Palette.Brand);

        root.GameObject.SetActive(false); // the bar reads the store and wires its boards when enabled, once its fields are set
        var bar = root.GameObject.AddComponent<TopBarController>();
        bar.containerTop = top.GameObject;
        bar.containerBottom = bottom.GameObject;
        bar.timeText = time;
        bar.batteryImage = battery;
        bar.buttonLogo = logo.GameObject;
        bar.buttonProfile = profile.GameObject;
        bar.buttonOrvel = orvel;
        bar.orvelCoinsText = orvelText;
        bar.tokenParent = token;
        bar.mainOrvelCoinsText = tokenText;
        bar.tokenButton = tokenButton;
        bar.energyParent = energy;
        bar.energyText = energyText;
        bar.energyButton = energyButton;
        root.GameObject.SetActive(true);
        return bar;
    }

    // A board: a rounded pill with an icon and a number, the whole strip's height taking the tap.
    private static (GameObject Root, Text Number, Button Button) Pill(Transform parent, string name, string glyph, Color tint)
    {
        var root = UiKit.Node(name, parent);
        root.GameObject.AddComponent<LayoutElement>().PreferredWidth = PillWidth;
        root.GameObject.AddComponent<Image>().Color = Color.Clear;
        var button = root.GameObject.AddComponent<Button>();
        var pill = UiKit.Box("Pill", root.Transform, tint.WithAlpha(0.12f), PillHeight / 2);
        pill.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        pill.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        pill.RectTransform.SizeDelta = new Vector2(0, PillHeight);
        var icon = UiKit.Icon("Icon", pill.Transform, glyph, 60, tint);
        icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(Metrics.GapSmall, 0), new Vector2(0, 0.5f));
        var number = UiKit.Plain("Value", pill.Transform, "0", TypeScale.Body, Palette.Text, FontStyle.Bold, TextAnchor.MiddleRight);
        number.RectTransform.Stretch(Metrics.GapSmall + 60 + 6, 0, Metrics.GapSmall, 0);
        return (root.GameObject, number, button);
    }

    private static Image Battery(Transform parent)
    {
        var frame = UiKit.Box("Battery", parent, Palette.Text, 6);
        frame.RectTransform.At(new Vector2(1, 0.5f), new Vector2(66, 30), new Vector2(-Metrics.Margin, 0));
        var inner = UiKit.Box("Inner", frame.Transform, Palette.Surface, 4);
        inner.RectTransform.Stretch(3, 3, 3, 3);
        var fill = UiKit.Box("Fill", inner.Transform, Palette.Text, 3);
        fill.RectTransform.Stretch(3, 3, 3, 3);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1;
        return fill;
    }
}
