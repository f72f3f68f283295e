using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.UI;

/// <summary>
/// Builds a bottom sheet for a <see cref="BaseSwipeUpController"/>: the dimmed "Background" (tap to slide out), and the
/// full-screen vertical "Scroll" whose content starts with an empty spacer the height of the screen, then the "Body":
/// top corners radius 48, the grabber ("SwiperFill") and a vertical stack <see cref="Content"/> for the sheet's own rows.
/// </summary>
public sealed class SwipeSheetView
{
    public const float SpacerHeight = 1920;

    private SwipeSheetView(BaseSwipeUpController controller, Transform content)
    {
        Controller = controller;
        Content = content;
    }

    public BaseSwipeUpController Controller { get; }

    /// <summary>Where the sheet's rows go, top to bottom.</summary>
    public Transform Content { get; }

    /// <summary>The built parts of a sheet, before a controller takes them.</summary>
    public sealed record Frame(RectTransform Root, GameObject Background, GameObject Scroll, GameObject Handle, ContentSizeFitter Fitter, Transform Body);

    /// <summary>
    /// The sheet's objects without a controller: background and scroll view inactive, the body ready for rows. The sheet
    /// sorts with the sheets, or with the popups when it is a <paramref name="popUp"/> (a prompt opened from a sheet).
    /// </summary>
    public static Frame BuildFrame(string name, Transform parent, bool popUp = false)
    {
        var root = UiKit.Node(name, parent);
        if (popUp) UiKit.OwnCanvas(root.GameObject, UiLayers.PopUp, UiLayers.SheetPopUpOrder);
        else UiKit.OwnCanvas(root.GameObject, UiLayers.Default, UiLayers.SheetOrder);
        var background = UiKit.Box("Background", root.Transform, Palette.Scrim, takesTouches: true);
        background.GameObject.AddComponent<Button>().Transition = Transition.None;

        var view = UiKit.Node("Scroll", root.Transform);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Elastic;
        // Above the body the sheet is see-through: a tap there reaches the dimmed background.
        scroll.CatchesEmptySpace = false;
        view.GameObject.AddComponent<EventTrigger>();

        var content = UiKit.Node("Content", view.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(Top: SpacerHeight);
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view;

        var body = UiKit.Box("Body", content.Transform, Palette.Surface, Metrics.SheetRadius, takesTouches: true);
        var square = UiKit.Box("SquareBottom", body.Transform, Palette.Surface);
        square.RectTransform.AnchorMax = new Vector2(1, 0);
        square.RectTransform.SizeDelta = new Vector2(0, Metrics.SheetRadius * 2);
        square.RectTransform.Pivot = new Vector2(0.5f, 0);
        var rows = body.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Padding = new RectOffset(Metrics.Margin, Metrics.Margin, Metrics.GapSmall, Metrics.GapLarge * 2);
        rows.Spacing = Metrics.GapSmall;
        rows.ChildControlWidth = true;
        rows.ChildControlHeight = true;
        rows.ChildForceExpandWidth = true;
        rows.ChildForceExpandHeight = false;

        var handle = UiKit.Node("SwiperFill", body.Transform);
        handle.Height(Metrics.GapLarge + Metrics.GrabberHeight);
        handle.GameObject.AddComponent<Image>().Color = Palette.Surface.WithAlpha(0);
        handle.GameObject.AddComponent<Button>().Transition = Transition.None;
        var grabber = UiKit.Box("Grabber", handle.Transform, Palette.Divider, Metrics.GrabberHeight / 2);
        grabber.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(Metrics.GrabberWidth, Metrics.GrabberHeight));

        background.GameObject.SetActive(false);
        view.GameObject.SetActive(false);
        return new Frame(root, background.GameObject, view.GameObject, handle.GameObject, fitter, body.Transform);
    }

    public static SwipeSheetView Build<T>(string name, Transform parent, bool popUp = false) where T : BaseSwipeUpController, new()
    {
        var frame = BuildFrame(name, parent, popUp);
        var controller = frame.Root.GameObject.AddComponent<T>();
        controller.background = frame.Background;
        controller.scroll = frame.Scroll;
        controller.swiperFill = frame.Handle;
        controller.contentSizeFitterOrder = [frame.Fitter];
        return new SwipeSheetView(controller, frame.Body);
    }
}
