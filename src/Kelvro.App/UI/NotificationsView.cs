using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the toast banner: a rounded band just below the top bar, above popups, out of view until opened, with one
/// container per message kind ("Download", "CopyReferral", "ResetPassword", "Saved", "Refused", "Warning"): icon at the left, at most two lines.
/// </summary>
public static class NotificationsView
{
    public const string RootName = "Notifications";
    public const float Height = 168;
    public const int SortingOrder = 20;

    /// <summary>The container of messages that something could not be done.</summary>
    public const string WarningContainer = "Warning";

    private static readonly (string Name, string Glyph)[] Containers =
    [
        ("Download", Icons.DownloadDone),
        ("CopyReferral", Icons.Copy),
        ("ResetPassword", Icons.Lock),
        ("Saved", Icons.Save),
        ("Refused", Icons.Error),
        (WarningContainer, Icons.Warning),
    ];

    public static Notifications Build(Transform parent)
    {
        var root = UiKit.Node(RootName, parent);
        UiKit.OwnCanvas(root.GameObject, UiLayers.PopUp, SortingOrder);
        root.Band(1, Height, Metrics.Margin);
        var animator = root.GameObject.AddComponent<ToastAnimator>();
        animator.shownY = -(Metrics.TopBarStripHeight + Metrics.GapSmall);
        animator.hiddenY = Height + Metrics.GapLarge;
        root.AnchoredPosition = new Vector2(0, animator.hiddenY);
        foreach (var (name, glyph) in Containers) Container(root.Transform, name, glyph);
        return root.GameObject.AddComponent<Notifications>();
    }

    private static void Container(Transform parent, string name, string glyph)
    {
        var band = UiKit.Box(Notifications.ContainerPrefix + name, parent, Palette.Brand, Metrics.CardRadius, takesTouches: true);
        var icon = UiKit.Box("Icon", band.Transform, new Color(1, 1, 1, 0.18f), 48);
        icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(Metrics.Gap, 0), new Vector2(0, 0.5f));
        UiKit.Icon("Glyph", icon.Transform, glyph, 60, Palette.TextOnDark);
        var text = UiKit.Label("Text", band.Transform, string.Empty, TypeScale.Body, Palette.TextOnDark, FontStyle.Bold);
        var rect = text.GetComponent<Text>()!.RectTransform;
        rect.Stretch(Metrics.Gap + 96 + Metrics.GapSmall, Metrics.GapSmall, Metrics.Gap, Metrics.GapSmall);
        text.GetComponent<Text>()!.ResizeTextForBestFit = true;
        text.GetComponent<Text>()!.ResizeTextMinSize = (int)TypeScale.Caption;
        text.GetComponent<Text>()!.ResizeTextMaxSize = (int)TypeScale.Body;
        band.GameObject.SetActive(false);
    }
}
