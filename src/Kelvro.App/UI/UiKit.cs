using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// The small factory helpers views are written with: nodes, boxes, labels by "UIText" key, plain numbers, icons and
/// buttons, in the palette's colours and the type scale's sizes. Each returns the component it made; placement helpers
/// return the rect so calls chain.
/// </summary>
public static class UiKit
{
    public const string StringTable = "UIText";

    /// <summary>An empty element filling its parent.</summary>
    public static RectTransform Node(string name, Transform parent)
    {
        var rect = new GameObject(name, parent).AddComponent<RectTransform>();
        rect.Stretch();
        return rect;
    }

    /// <summary>A coloured, optionally rounded box filling its parent; it takes no touches unless asked.</summary>
    public static Image Box(string name, Transform parent, Color color, float radius = 0, bool takesTouches = false)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.RectTransform.Stretch();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = takesTouches;
        return image;
    }

    /// <summary>A text bound to <paramref name="key"/> of the "UIText" table.</summary>
    public static LocalizedText Label(string name, Transform parent, string key, float size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = Plain(name, parent, string.Empty, size, color, style, alignment);
        var localized = text.GameObject.AddComponent<LocalizedText>();
        localized.SetReference(StringTable, key);
        return localized;
    }

    /// <summary>A text that is not a key (numbers, names from the data).</summary>
    public static Text Plain(string name, Transform parent, string value, float size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.RectTransform.Stretch();
        text.Value = value;
        text.FontSize = size;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>An icon of the icon font (<see cref="Icons"/>), centred in a square of <paramref name="size"/>.</summary>
    public static Text Icon(string name, Transform parent, string glyph, float size, Color color)
    {
        Icons.EnsureRegistered();
        var text = Plain(name, parent, glyph, size, color, FontStyle.Normal, TextAnchor.MiddleCenter);
        text.FontFamily = Icons.Family;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        return text;
    }

    /// <summary>
    /// A button with a label by key: filled in the brand colour with a white label for a screen's main action, else
    /// outlined in the brand colour. Radius 24, darker while pressed, 40 % while disabled.
    /// </summary>
    public static Button Button(string name, Transform parent, string key, bool filled)
    {
        var face = Box(name, parent, filled ? Palette.Brand : Palette.Surface, Metrics.ButtonRadius, takesTouches: true);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = new ColorBlock
        {
            PressedColor = new Color(0.8f, 0.8f, 0.82f),
            SelectedColor = Color.White,
            DisabledColor = new Color(1, 1, 1, 0.4f),
        };
        if (!filled)
        {
            var outline = Box("Outline", face.Transform, Palette.Brand, Metrics.ButtonRadius);
            var inner = Box("Inner", outline.Transform, Palette.Surface, Metrics.ButtonRadius - 4);
            inner.RectTransform.Stretch(4, 4, 4, 4);
        }
        var label = Label("Text", face.Transform, key, TypeScale.Body, filled ? Palette.TextOnDark : Palette.Brand,
            FontStyle.Bold, TextAnchor.MiddleCenter);
        label.GetComponent<Text>()!.RectTransform.Stretch(Metrics.GapSmall, 0, Metrics.GapSmall, 0);
        return button;
    }

    /// <summary>A vertical stack: children take their preferred heights and the full width, <paramref name="gap"/> apart.</summary>
    public static VerticalLayoutGroup VStack(string name, Transform parent, float gap, RectOffset? padding = null)
    {
        var group = Node(name, parent).GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = gap;
        group.Padding = padding ?? new RectOffset();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        return group;
    }

    /// <summary>A horizontal row: children share the width equally, full height, <paramref name="gap"/> apart.</summary>
    /// <summary>
    /// A full-screen panel's page between the top bar and the bottom bar: the panel's "Container" holding a vertical
    /// scroll view "Scroll" whose "Content" column, inside the screen margins, grows with its children.
    /// </summary>
    public static (RectTransform Container, RectTransform Content, ContentSizeFitter Fitter) ScrollPage(Transform panelRoot)
    {
        var container = Node(UIPanel.ContainerName, panelRoot);
        container.Stretch(0, Metrics.BottomBarHeight, 0, Metrics.TopBarStripHeight + 60);
        var viewport = Node("Scroll", container.Transform);
        viewport.GameObject.AddComponent<RectMask>();
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Node("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(Metrics.Margin, Metrics.Margin, Metrics.Gap, Metrics.GapLarge);
        column.Spacing = Metrics.Gap;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = viewport;
        return (container, content, fitter);
    }

    public static HorizontalLayoutGroup HStack(string name, Transform parent, float gap)
    {
        var group = Node(name, parent).GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = gap;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        return group;
    }

    /// <summary>Gives a stacked element a fixed preferred height.</summary>
    public static T Height<T>(this T component, float height) where T : Component
    {
        var element = component.GameObject.GetComponent<LayoutElement>() ?? component.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        element.MinHeight = height;
        return component;
    }

    /// <summary>Gives an element of a row a fixed preferred width.</summary>
    public static T Width<T>(this T component, float width) where T : Component
    {
        var element = component.GameObject.GetComponent<LayoutElement>() ?? component.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.MinWidth = width;
        return component;
    }

    /// <summary>Anchors the element at one point of its parent with a fixed size (pivot at the same point unless given).</summary>
    public static RectTransform At(this RectTransform rect, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>Places the element at a rectangle given from its parent's top-left corner, as screen-space layouts are written.</summary>
    public static RectTransform FromTopLeft(this RectTransform rect, float x, float y, float width, float height) =>
        rect.At(new Vector2(0, 1), new Vector2(width, height), new Vector2(x, -y));

    /// <summary>Stretches the element across its parent's width and pins it to the top (y = 1) or bottom (y = 0) with a height.</summary>
    public static RectTransform Band(this RectTransform rect, float y, float height, float inset = 0, float offset = 0)
    {
        rect.AnchorMin = new Vector2(0, y);
        rect.AnchorMax = new Vector2(1, y);
        rect.Pivot = new Vector2(0.5f, y);
        rect.SizeDelta = new Vector2(-2 * inset, height);
        rect.AnchoredPosition = new Vector2(0, y >= 1 ? -offset : offset);
        return rect;
    }

    /// <summary>Fills a horizontal slice [<paramref name="left"/>, <paramref name="right"/>] of the parent (fractions), full height.</summary>
    public static RectTransform Columns(this RectTransform rect, float left, float right)
    {
        rect.AnchorMin = new Vector2(left, 0);
        rect.AnchorMax = new Vector2(right, 1);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    /// <summary>A canvas of its own on <paramref name="go"/> that sorts on <paramref name="layer"/> at <paramref name="order"/>.</summary>
    public static Canvas OwnCanvas(GameObject go, string layer, int order)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = layer;
        canvas.SortingOrder = order;
        return canvas;
    }
}
