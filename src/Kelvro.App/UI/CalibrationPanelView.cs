/*
 * Creates the calibration panel's nodes under a parent and returns the panel component. The
 * picture, title and description are placed by anchors as fractions of the container, and the
 * button sits in a band at the bottom. The component goes on the root last, and the button is then
 * wired to its ClickedClose, which opens the onboarding.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>Builds the calibration panel: a compass picture, the hint and the done button at the bottom.</summary>
public static class CalibrationPanelView
{
    public static CalibrationPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(CalibrationPanel), parent);
        var container = UiKit.Box(UIPanel.ContainerName, root.Transform, Palette.LightGround, takesTouches: true);
        var circle = UiKit.Box("Picture", container.Transform, Palette.BrandSoft, 240);
        circle.RectTransform.At(new Vector2(0.5f, 0.64f), new Vector2(480, 480), pivot: new Vector2(0.5f, 0.5f));
        UiKit.Icon("Icon", circle.Transform, Icons.Explore, 260, Palette.Brand);
        var title = UiKit.Label("Title", container.Transform, "ui_calibration_title", TypeScale.Title, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter);
        // The width leaves one margin on each side of a 1080 unit wide layout; the description
        // below leaves two.
        title.GetComponent<Text>()!.RectTransform.At(new Vector2(0.5f, 0.42f), new Vector2(1080 - 2 * Metrics.Margin, 120), pivot: new Vector2(0.5f, 0.5f));
        var body = UiKit.Label("Description", container.Transform, "ui_calibration_description", TypeScale.Body, Palette.TextMuted,
            alignment: TextAnchor.UpperCenter);
        var text = body.GetComponent<Text>()!;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.LineSpacing = 1.15f;
        // The pivot is at the top edge, so the box hangs down from 0.36 of the height, below the
        // title centred at 0.42.
        text.RectTransform.At(new Vector2(0.5f, 0.36f), new Vector2(1080 - 4 * Metrics.Margin, 360), pivot: new Vector2(0.5f, 1f));
        var done = UiKit.Button("Close", container.Transform, "ui_calibration_done", filled: true);
        done.GetComponent<Kelvro.Engine.UI.RectTransform>()!.Band(0, Metrics.TouchTarget, inset: Metrics.Margin, offset: Metrics.GapLarge);
        var panel = root.GameObject.AddComponent<CalibrationPanel>();
        done.OnClick.AddListener(panel.ClickedClose);
        return panel;
    }
}
