/*
 * Assembles the loading panel's object tree in one static call. A touch-taking container fills the
 * root, three texts are placed in it by fractions of its height, and the LoadingPanel component
 * goes on the root last, receiving those texts through its fields.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>Builds the older loading panel: on the dark ground, the distance in large type and two description lines.</summary>
public static class LoadingPanelView
{
    public static LoadingPanel Build(Transform parent)
    {
        var root = UiKit.Node(nameof(LoadingPanel), parent);
        var container = UiKit.Box(UIPanel.ContainerName, root.Transform, Palette.DarkGround, takesTouches: true);
        var distance = UiKit.Plain("Distance", container.Transform, string.Empty, TypeScale.Title * 1.5f, Palette.Accent,
            FontStyle.Bold, TextAnchor.MiddleCenter);
        // Anchor and pivot are both centred, so the box sits around 58% of the height. Its width
        // is 1080 less a 48-pixel margin on both sides, 984.
        distance.RectTransform.At(new Vector2(0.5f, 0.58f), new Vector2(1080 - 2 * Metrics.Margin, 160), pivot: new Vector2(0.5f, 0.5f));
        var first = UiKit.Label("Description1", container.Transform, "ui_loading_description", TypeScale.Section, Palette.TextOnDark,
            FontStyle.Bold, TextAnchor.MiddleCenter);
        first.GetComponent<Text>()!.RectTransform.At(new Vector2(0.5f, 0.48f), new Vector2(1080 - 2 * Metrics.Margin, 120), pivot: new Vector2(0.5f, 0.5f));
        var second = UiKit.Label("Description2", container.Transform, string.Empty, TypeScale.Body, Palette.TextOnDark,
            alignment: TextAnchor.UpperCenter);
        var text = second.GetComponent<Text>()!;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The pivot is the top edge and the text is top-aligned, so wrapped lines run downward
        // from 42% of the height, away from the first description.
        text.RectTransform.At(new Vector2(0.5f, 0.42f), new Vector2(1080 - 4 * Metrics.Margin, 300), pivot: new Vector2(0.5f, 1f));
        var panel = root.GameObject.AddComponent<LoadingPanel>();
        panel.distanceFromLocationText = distance;
        panel.description1Text = first;
        panel.description2Text = second;
        return panel;
    }
}
