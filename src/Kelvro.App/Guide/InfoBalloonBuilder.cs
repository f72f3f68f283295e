/*
 * Builds the balloon's object tree in code and wires it to InfoBalloon, which then drives it at
 * run time. The root carries the RectTransform and CanvasGroup that InfoBalloon looks up in Start,
 * and its Update moves, scales and fades them.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Guide;

/// <summary>
/// The information-point balloon template: a round gold badge with the info glyph, anchored at the canvas's lower-left
/// corner (its screen place is set from there), with the information button "InfoButton" under it and the tutorial hand "Hand".
/// </summary>
public static class InfoBalloonBuilder
{
    public const string TemplateName = "InfoBalloon";
    public const string ButtonName = "InfoButton";
    public const string HandName = "Hand";
    /// <summary>
    /// Unscaled badge side; InfoBalloon scales the root by up to 2, so it draws at up to 128.
    /// </summary>
    public const float Size = 64f;

    private static readonly Color Gold = Color.FromHex("#E8B04A");

    public static Template Template() => Engine.Scenes.Template.Of(TemplateName, root =>
    {
        var rect = root.AddComponent<RectTransform>();
        // InfoBalloon.Update writes viewport × canvas size as the anchored position, which only
        // fits a lower-left anchor: viewport (0.5, 0.5) on a 1000 × 2000 canvas gives (500, 1000).
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(Size, Size);
        root.AddComponent<CanvasGroup>();
        var badge = UiKit.Box("Badge", root.Transform, Gold, Size / 2f);
        UiKit.Icon("Glyph", badge.Transform, Icons.Info, Size * 0.7f, Palette.DarkGround);

        // The radius 22 is half the 44 height, giving fully rounded ends.
        var button = UiKit.Box(ButtonName, root.Transform, Palette.Brand, 22f, takesTouches: true);
        button.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(96f, 44f), new Vector2(0f, -30f), new Vector2(0.5f, 1f));
        UiKit.Icon("Glyph", button.Transform, Icons.Info, 30f, Color.White);
        var action = button.GameObject.AddComponent<Button>();
        action.TargetGraphic = button;

        var hand = UiKit.Plain(HandName, root.Transform, "☝", 36f, Color.White, alignment: Engine.UI.Text.TextAnchor.MiddleCenter);
        hand.RectTransform.At(new Vector2(0.5f, 0f), new Vector2(44f, 44f), new Vector2(40f, -70f));

        var balloon = root.AddComponent<InfoBalloon>();
        // Button and hand stay active here; InfoBalloon.Start hides both through these references.
        balloon.infoButton = button.GameObject;
        balloon.handGO = hand.GameObject;
        action.OnClick.AddListener(balloon.InfoButtonClicked);
    });
}
