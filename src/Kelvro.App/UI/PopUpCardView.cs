using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the common look of a popup: its object (with the canvas its popup puts on the popup layer) and the child
/// "Container" holding a centred card: icon, title, header, description and one or two buttons at the bottom.
/// The caller adds its popup component to <see cref="Root"/> and wires the parts.
/// </summary>
public sealed class PopUpCardView
{
    public const float CardWidth = 1080 - 2 * Metrics.Margin - 2 * Metrics.GapSmall;

    private PopUpCardView(GameObject root, RectTransform card, VerticalLayoutGroup body)
    {
        Root = root;
        Card = card;
        Body = body;
    }

    public GameObject Root { get; }
    public RectTransform Card { get; }
    public VerticalLayoutGroup Body { get; }

    /// <summary>The popup's object under <paramref name="parent"/> with its hidden-to-be container and an empty card.</summary>
    public static PopUpCardView Build(string name, Transform parent, string iconGlyph)
    {
        var root = UiKit.Node(name, parent).GameObject;
        root.AddComponent<Canvas>();
        var container = UiKit.Node(UIPopUp.ContainerName, root.Transform);
        container.GameObject.AddComponent<CanvasGroup>();
        var card = UiKit.Box("Card", container.Transform, Palette.Surface, Metrics.CardRadius, takesTouches: true);
        card.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, 0));
        card.GameObject.AddComponent<PopUpCard>();
        var fitter = card.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var body = card.GameObject.AddComponent<VerticalLayoutGroup>();
        body.Padding = new RectOffset(Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge, Metrics.GapLarge);
        body.Spacing = Metrics.GapSmall;
        body.ChildControlWidth = true;
        body.ChildControlHeight = true;
        body.ChildForceExpandWidth = true;
        body.ChildForceExpandHeight = false;
        var badge = UiKit.Node("IconRow", card.Transform);
        badge.Height(144);
        var circle = UiKit.Box("Badge", badge.Transform, Palette.BrandSoft, 72);
        circle.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(144, 144));
        UiKit.Icon("Icon", circle.Transform, iconGlyph, 84, Palette.Brand);
        return new PopUpCardView(root, card.RectTransform, body);
    }

    /// <summary>A text line of the card bound to a key (set later by the popup).</summary>
    public LocalizedText Line(string name, float size, FontStyle style, Kelvro.Engine.Mathematics.Color color)
    {
        var label = UiKit.Label(name, Card.Transform, string.Empty, size, color, style, TextAnchor.MiddleCenter);
        label.GetComponent<Text>()!.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return label;
    }

    /// <summary>A plain text line of the card (numbers, names from the data).</summary>
    public Text PlainLine(string name, float size, FontStyle style, Kelvro.Engine.Mathematics.Color color) =>
        UiKit.Plain(name, Card.Transform, string.Empty, size, color, style, TextAnchor.MiddleCenter);

    /// <summary>The row of buttons at the bottom: an outlined one per <paramref name="outlined"/> name, then the filled one.</summary>
    public Button[] Buttons(params (string Name, bool Filled)[] buttons)
    {
        var spacer = UiKit.Node("Spacer", Card.Transform);
        spacer.Height(Metrics.GapSmall);
        var row = UiKit.HStack("Buttons", Card.Transform, Metrics.GapSmall);
        row.Height(Metrics.TouchTarget);
        return buttons.Select(b => UiKit.Button(b.Name, row.Transform, string.Empty, b.Filled)).ToArray();
    }

    /// <summary>The label of a button made by <see cref="Buttons"/>.</summary>
    public static LocalizedText LabelOf(Button button) => button.Transform.Find("Text")!.GameObject.GetComponent<LocalizedText>()!;
}
