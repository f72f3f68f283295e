using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>Builds the dimming backdrop behind popups: its own canvas on the popup layer, under every popup, taking the touches.</summary>
public static class PopUpBackdropView
{
    public const string RootName = "PopUpTransparentBackground";

    public static TransparentBackgroundPopUp Build(Transform parent)
    {
        var root = UiKit.Node(RootName, parent);
        UiKit.OwnCanvas(root.GameObject, UiLayers.PopUp, 0);
        UiKit.Box("Container", root.Transform, Palette.Scrim, takesTouches: true);
        return root.GameObject.AddComponent<TransparentBackgroundPopUp>();
    }
}
