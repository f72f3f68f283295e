/*
 * Assembles the discovery sheet on SwipeSheetView's frame: Build adds the title, tab row, card
 * grid and empty note to its body, then attaches a PopupDiscoveryController to the root and hands
 * it those parts. Card and Tab go in as factories, so the tab row and grid start empty and the
 * controller fills them. It finds the card's button and the tab's label by child name, so those
 * names must match its constants.
 */
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// Builds the AR scene's discovery sheet under a parent: a bottom sheet with the title, a row of tabs and a two-column grid of
/// portrait portal cards, each card's banner ("Container/Time_Portal_Location") being its button.
/// </summary>
public static class PopupDiscoveryView
{
    public const string Name = "PopupDiscovery";
    public const float TabHeight = 108;
    /// <summary>
    /// A 9:16 portrait: 468 is 52 × 9 and 832 is 52 × 16.
    /// </summary>
    public static readonly Vector2 CardSize = new(468, 832);

    public static PopupDiscoveryController Build(Transform parent, TimePortalSwipeController portalSheet)
    {
        var frame = SwipeSheetView.BuildFrame(Name, parent);
        var rows = frame.Body;
        UiKit.Label("Title", rows, "ui_discovery_title", TypeScale.Section, Palette.Text, FontStyle.Bold).GetComponent<Text>()!.Height(90);

        var tabs = UiKit.HStack("Tabs", rows, Metrics.GapSmall);
        tabs.ChildForceExpandWidth = false;
        tabs.GetComponent<RectTransform>()!.Height(TabHeight);
        var group = tabs.GameObject.AddComponent<ToggleGroup>();

        var cards = UiKit.Node("TimePortalContent", rows);
        var grid = cards.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(Metrics.Gap, Metrics.Gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // The grid's height follows its rows, and the sheet's scroll range with it: five cards in
        // two columns make three rows, 3 × 832 plus two gaps.
        cards.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var empty = UiKit.Label("Empty", rows, "ui_discovery_empty", TypeScale.Caption, Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        empty.GetComponent<Text>()!.Height(80);

        // The root stays active while the frame's background and scroll view are hidden, so the
        // controller can register its opening hook before the sheet is shown. The fields below
        // must be set before its Start, where InitUI adds no tabs without a tab parent and
        // template.
        var sheet = frame.Root.GameObject.AddComponent<PopupDiscoveryController>();
        sheet.cardTemplate = Card;
        sheet.tabTemplate = Tab;
        sheet.timePortalContent = cards.GameObject;
        sheet.timePortalTypeContent = tabs.GameObject;
        sheet.tittlesToggleGroup = group;
        sheet.timePortalSwipeController = portalSheet;
        sheet.container = frame.Scroll;
        sheet.background = frame.Background;
        sheet.emptyNote = empty.GameObject;
        frame.Background.GetComponent<Button>()!.OnClick.AddListener(sheet.HideTimeUI);
        return sheet;
    }

    /// <summary>A portrait card: the banner fills it and is its button.</summary>
    public static GameObject Card(Transform parent)
    {
        var card = UiKit.Box("TimePortalCard", parent, Palette.Surface, Metrics.CardRadius);
        // This name and the banner's form CardButtonPath; if they differ from it, CreateCards
        // skips the card, leaving it without click or image.
        var inner = UiKit.Node("Container", card.Transform);
        var banner = UiKit.Box("Time_Portal_Location", inner.Transform, Palette.LightGround, Metrics.CardRadius, takesTouches: true);
        banner.GameObject.AddComponent<Button>();
        return card.GameObject;
    }

    /// <summary>A tab: a pill that turns brand-coloured while on, with its "Label".</summary>
    public static Toggle Tab(Transform parent)
    {
        // A corner radius of half the height, 54, rounds the ends into a pill.
        var face = UiKit.Box("Tab", parent, Palette.LightGround, TabHeight / 2, takesTouches: true);
        face.Width(300);
        var on = UiKit.Box("On", face.Transform, Palette.BrandSoft, TabHeight / 2);
        var toggle = face.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        toggle.Graphic = on;
        var label = UiKit.Label(PopupDiscoveryController.TabLabelName, face.Transform, string.Empty, TypeScale.Caption, Palette.Brand,
            FontStyle.Bold, TextAnchor.MiddleCenter);
        label.GetComponent<Text>()!.RectTransform.Stretch(Metrics.GapSmall, 0, Metrics.GapSmall, 0);
        return toggle;
    }
}
