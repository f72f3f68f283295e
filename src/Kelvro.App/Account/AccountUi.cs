using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Account;

/// <summary>
/// The small builders the account screens' views are written with, so each view reads as one tree: a screen, columns and
/// rows, labels by key, input fields with their outline, buttons, links, toggles and message boards. Sizes are reference
/// pixels of the 1080×1920 canvas; colours, sizes and icons come from <see cref="Palette"/>, <see cref="TypeScale"/>,
/// <see cref="Metrics"/> and <see cref="Icons"/>. They add the stacked layout the account forms need to <see cref="UiKit"/>.
/// </summary>
public static class AccountUi
{
    private static Color Brand => Palette.Brand;
    private static Color Ink => Palette.Text;
    private static Color Muted => Palette.TextMuted;
    private static Color Card => Palette.Surface;

    /// <summary>The account screens' ground: the colour of their safe-area strips, so the screen runs on into them.</summary>
    public static Color Ground => MessageBoard.Strip;

    private const float Body = TypeScale.Body, Caption = TypeScale.Caption;
    private const float SmallGap = Metrics.GapSmall;
    public const float ControlHeight = Metrics.TouchTarget;
    private const float Radius = Metrics.ButtonRadius;

    private static readonly ColorBlock Tints = new() { DisabledColor = Color.White.WithAlpha(0.4f), PressedColor = new(0.8f, 0.8f, 0.8f) };

    public static GameObject Node(Transform parent, string name)
    {
        var node = new GameObject(name, parent);
        node.AddComponent<RectTransform>();
        return node;
    }

    /// <summary>A full-screen object filled with <paramref name="color"/> (none: transparent, touches pass).</summary>
    public static GameObject Screen(Transform parent, string name, Color? color = null)
    {
        var screen = Node(parent, name);
        screen.GetComponent<RectTransform>()!.Stretch();
        if (color is { } c) screen.AddComponent<Image>().Color = c;
        return screen;
    }

    /// <summary>A vertical stack filling its parent from the top, children at their preferred heights and full width.</summary>
    public static GameObject Column(Transform parent, string name, float spacing, RectOffset? padding = null, bool stretch = true)
    {
        var column = Node(parent, name);
        if (stretch) column.GetComponent<RectTransform>()!.Stretch();
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = padding ?? new RectOffset();
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        return column;
    }

    public static GameObject Row(Transform parent, string name, float spacing, TextAnchor alignment = TextAnchor.MiddleCenter, float height = -1)
    {
        var row = Node(parent, name);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        if (height > 0) Size(row, height: height);
        return row;
    }

    /// <summary>Fixes preferred sizes (and, with <paramref name="flexibleWidth"/>, lets the element take the row's rest).</summary>
    public static LayoutElement Size(GameObject node, float width = -1, float height = -1, float flexibleWidth = -1)
    {
        var element = node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
        if (width >= 0) element.PreferredWidth = element.MinWidth = width;
        if (height >= 0) element.PreferredHeight = element.MinHeight = height;
        if (flexibleWidth >= 0) element.FlexibleWidth = flexibleWidth;
        return element;
    }

    public static GameObject Space(Transform parent, float height)
    {
        var space = Node(parent, "Space");
        Size(space, height: height);
        return space;
    }

    /// <summary>A wrapping label bound to a key of "UIText".</summary>
    public static Text Label(Transform parent, string name, string key, float size = Body, FontStyle style = FontStyle.Normal,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = Node(parent, name).AddComponent<Text>();
        text.FontSize = size;
        text.FontStyle = style;
        text.Color = color ?? Ink;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        if (key.Length > 0) text.GameObject.AddComponent<LocalizedText>().SetReference(MessageBoard.Table, key);
        return text;
    }

    /// <summary>A plain text (not localized), for content from the stores.</summary>
    public static Text PlainText(Transform parent, string name, float size = Body, Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft) =>
        Label(parent, name, string.Empty, size, FontStyle.Normal, color, alignment);

    /// <summary>
    /// A single-line input: the object's image is the outline (rounded, <see cref="MessageBoard.OutlineNormal"/>), a white
    /// "Fill" inside it, the typed "Text" and a localized "Placeholder".
    /// </summary>
    public static InputField Input(Transform parent, string name, string placeholderKey, bool password = false)
    {
        var root = Node(parent, name);
        Size(root, height: ControlHeight);
        var outline = root.AddComponent<Image>();
        outline.Color = MessageBoard.OutlineNormal;
        outline.CornerRadius = Radius;
        var fill = Node(root.Transform, "Fill").AddComponent<Image>();
        fill.RectTransform.Stretch(4, 4, 4, 4);
        fill.Color = Card;
        fill.CornerRadius = Radius - 4;
        fill.RaycastTarget = false;
        var placeholder = Label(root.Transform, "Placeholder", placeholderKey, Body, color: Muted);
        placeholder.RectTransform.Stretch(42, 0, 42, 0);
        var text = PlainText(root.Transform, "Text", Body, Ink, TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RectTransform.Stretch(42, 0, 42, 0);
        var field = root.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.TargetGraphic = fill;
        field.CaretColor = Brand;
        if (password) field.ContentType = ContentType.Password;
        // A character no font here can draw (an emoji without the fallback face) is refused, and the field says so.
        field.OnCharacterRefused.AddListener(_ =>
            Notifications.instance?.OpenNotification(RefusedToast, RefusedKey, Palette.Error, null));
        return field;
    }

    public const string RefusedToast = "Refused";
    public const string RefusedKey = "ui_input_character_refused";

    /// <summary>The outline image of an input made by <see cref="Input"/>.</summary>
    public static Image Outline(InputField field) => field.GameObject.GetComponent<Image>()!;

    /// <summary>A button with a label: filled in the brand colour, outlined, or plain text in the brand colour.</summary>
    public static Button Button(Transform parent, string name, string key, ButtonLook look = ButtonLook.Filled, float height = ControlHeight)
    {
        var root = Node(parent, name);
        Size(root, height: height);
        var image = root.AddComponent<Image>();
        image.CornerRadius = Radius;
        image.Color = look switch { ButtonLook.Filled => Brand, ButtonLook.Outlined => Brand, _ => Color.Clear };
        if (look == ButtonLook.Outlined)
        {
            var inner = Node(root.Transform, "Fill").AddComponent<Image>();
            inner.RectTransform.Stretch(4, 4, 4, 4);
            inner.Color = Card;
            inner.CornerRadius = Radius - 4;
            inner.RaycastTarget = false;
        }
        var label = Label(root.Transform, "Text", key, Body, FontStyle.Bold, look == ButtonLook.Filled ? Color.White : Brand, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(24, 0, 24, 0);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Tints;
        return button;
    }

    /// <summary>An on/off box with a wrapping label beside it; the whole row takes the tap.</summary>
    public static Toggle Toggle(Transform parent, string name, string key)
    {
        var row = Row(parent, name, SmallGap, TextAnchor.MiddleLeft);
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Node(row.Transform, "Box").AddComponent<Image>();
        Size(box.GameObject, 72, 72);
        box.Color = Brand;
        box.CornerRadius = 16;
        var inner = Node(box.Transform, "Fill").AddComponent<Image>();
        inner.RectTransform.Stretch(5, 5, 5, 5);
        inner.Color = Card;
        inner.CornerRadius = 12;
        inner.RaycastTarget = false;
        var check = UiKit.Icon("Checkmark", box.Transform, Icons.Done, 60, Brand);
        var label = Label(row.Transform, "Label", key, Caption, color: Ink);
        Size(label.GameObject, flexibleWidth: 1);
        Size(row, height: ControlHeight);
        var toggle = row.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.TargetGraphic = hit;
        toggle.Colors = Tints;
        return toggle;
    }

    /// <summary>
    /// A message board, hidden: the object <paramref name="name"/> with "Board" (rounded background), "Board/Icon",
    /// "Board/Text" and the close button "Board/Button_Close" ("Button" and its "Image").
    /// </summary>
    public static GameObject Board(Transform parent, string name)
    {
        var root = Column(parent, name, 0, stretch: false);
        var board = Row(root.Transform, "Board", SmallGap, TextAnchor.MiddleLeft);
        board.GetComponent<HorizontalLayoutGroup>()!.Padding = new RectOffset(36, 12, 30, 30);
        var back = board.AddComponent<Image>();
        back.CornerRadius = Radius;
        back.RaycastTarget = false;
        var icon = UiKit.Icon("Icon", board.Transform, Icons.Info, 60, Ink);
        Size(icon.GameObject, 60, 60);
        var text = Label(board.Transform, "Text", "unknown_error_text", Caption, color: Ink);
        Size(text.GameObject, flexibleWidth: 1);
        var close = Node(board.Transform, "Button_Close");
        Size(close, ControlHeight, ControlHeight);
        var hit = Node(close.Transform, "Button");
        hit.GetComponent<RectTransform>()!.Stretch();
        hit.AddComponent<Image>().Color = Color.Clear;
        hit.AddComponent<Button>().Colors = Tints;
        UiKit.Icon("Image", close.Transform, Icons.Close, 54, Muted);
        root.SetActive(false);
        return root;
    }

    /// <summary>A white rounded card holding a column.</summary>
    public static GameObject CardColumn(Transform parent, string name, float spacing, RectOffset padding)
    {
        var card = Column(parent, name, spacing, padding, stretch: false);
        var image = card.AddComponent<Image>();
        image.Color = Card;
        image.CornerRadius = Metrics.CardRadius;
        return card;
    }

    /// <summary>Places a node at a fixed spot of its parent: anchor and pivot at <paramref name="anchor"/>, size in reference pixels.</summary>
    public static RectTransform Place(GameObject node, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rect = node.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }
    /// <summary>A back arrow at the top left of a form, as a row of its own.</summary>
    public static GameObject BackButton(Transform parent, out Button button)
    {
        var row = Row(parent, "Header", 0, TextAnchor.MiddleLeft, ControlHeight);
        var hit = Node(row.Transform, "Button_Back");
        Size(hit, ControlHeight, ControlHeight);
        hit.AddComponent<Image>().Color = Color.Clear;
        UiKit.Icon("Icon", hit.Transform, Icons.Back, 72, Ink);
        button = hit.AddComponent<Button>();
        button.TargetGraphic = hit.GetComponent<Image>();
        button.Colors = Tints;
        return row;
    }

    /// <summary>A text link inside the right end of an input field (the field's text stops short of it).</summary>
    public static Button InlineLink(InputField field, string name, string key)
    {
        const float width = 240;
        field.TextComponent!.RectTransform.Stretch(42, 0, width + 12, 0);
        (field.Placeholder as Text)?.RectTransform.Stretch(42, 0, width + 12, 0);
        var link = Button(field.Transform, name, key, ButtonLook.Link);
        Place(link.GameObject, new Vector2(1, 0.5f), new Vector2(width, ControlHeight));
        link.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.FontSize = Caption;
        return link;
    }

    /// <summary>A question and its link meeting at the middle of a row ("No account yet? Create an account").</summary>
    public static Button Footer(Transform parent, string questionKey, string linkName, string linkKey)
    {
        var footer = Row(parent, "Footer", 0, height: ControlHeight);
        footer.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = true;
        // Two equal halves about the centre: sized by their texts, the link (which has none of its own) got what the
        // question left and wrapped.
        var question = Label(footer.Transform, "Text", questionKey, Caption, color: Muted, alignment: TextAnchor.MiddleRight);
        Size(question.GameObject, width: 0, flexibleWidth: 1);
        var link = Button(footer.Transform, linkName, linkKey, ButtonLook.Link);
        Size(link.GameObject, width: 0, flexibleWidth: 1);
        var label = link.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = Caption;
        label.RectTransform.Stretch(SmallGap, 0, 0, 0);
        return link;
    }
    /// <summary>
    /// A vertical form that scrolls when it is taller than its screen: a masked viewport filling the parent and a content
    /// column sized to its children (its fitter is returned for the screen's layout refresh).
    /// </summary>
    public static GameObject ScrollColumn(Transform parent, string name, float spacing, RectOffset padding, out ContentSizeFitter fitter)
    {
        var viewport = Node(parent, name);
        viewport.GetComponent<RectTransform>()!.Stretch();
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = Color.Clear;
        var content = Column(viewport.Transform, "Content", spacing, padding, stretch: false);
        var rect = content.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = rect;
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        return content;
    }

    /// <summary>A centred popup card over a dimmed backdrop that takes every touch; both start hidden.</summary>
    public static GameObject PopupCard(Transform parent, string name, out GameObject backdrop, float width = 936)
    {
        backdrop = Screen(parent, name + "Backdrop", Palette.Scrim);
        var card = CardColumn(parent, name, Metrics.Gap, new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge));
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(width, 0));
        card.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        card.AddComponent<PopUpCard>();
        backdrop.SetActive(false);
        card.SetActive(false);
        return card;
    }

    /// <summary>Shows the password as plain text or masked, and names the link beside it for the other way.</summary>
    public static void SetPasswordShown(InputField? field, Button? link, bool shown)
    {
        if (field is null) return;
        field.ContentType = shown ? ContentType.Standard : ContentType.Password;
        field.SetValueWithoutNotify(field.Value);
        if (link?.Transform.Find("Text")?.GameObject.GetComponent<LocalizedText>() is { } label)
            label.Key = shown ? "ui_password_hide" : "ui_password_show";
    }
}
