/*
 * Builds the header band and hands back its button without a click listener, so the calling page
 * adds its own back action.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Events;

/// <summary>The header band of the event's own pages (map, about): a back button and the page title.</summary>
public static class EventPageHeader
{
    public const float Height = 132;

    public static Button Build(Transform parent, string titleKey)
    {
        var band = UiKit.Box("Header", parent, Palette.Surface);
        band.RectTransform.Band(1, Height);
        // The box is fully transparent but takes touches, giving the 72-unit icon a square touch
        // area of the full band height.
        var back = UiKit.Box("Button_Back", band.Transform, Palette.Surface.WithAlpha(0), takesTouches: true);
        back.RectTransform.At(new Vector2(0, 0.5f), new Vector2(Height, Height), new Vector2(Metrics.GapSmall, 0), new Vector2(0, 0.5f));
        UiKit.Icon("Icon", back.Transform, Icons.Back, 72, Palette.Text);
        var button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        // Equal insets on both sides, 132 plus the small gap, keep the title centred on the band
        // and clear of the button.
        UiKit.Label("Title", band.Transform, titleKey, TypeScale.Section, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter)
            .GetComponent<Text>()!.RectTransform.Stretch(Height + Metrics.GapSmall, 0, Height + Metrics.GapSmall, 0);
        return button;
    }
}
