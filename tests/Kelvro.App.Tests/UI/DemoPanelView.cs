/*
 * Builds a small panel with a title and two cards for tests that need content between the top and
 * bottom bars. Build hangs it under the panels node of the main interface scene, which must
 * therefore exist already, and attaches a TestPanel that carries the caller's bar needs. Card
 * fills the column with one picture and two lines of text per portal.
 */
using System.Numerics;
using Kelvro.App.Scenes;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Tests.UI;

/// <summary>A panel of the tests with real content (a section title and two portal cards) between the bars.</summary>
internal static class DemoPanelView
{
    public static TestPanel Build(TopBottomBarNeeds needs)
    {
        // The lookup goes by path and is not checked, so without the scene this line throws.
        var parent = GameObject.Find(MainUISceneBuilder.PanelsPath)!.Transform;
        var root = UiKit.Node("DemoPanel", parent);
        var container = UiKit.Box(UIPanel.ContainerName, root.Transform, Palette.LightGround);
        var column = UiKit.VStack("Column", container.Transform, Metrics.Gap,
            new RectOffset(Metrics.Margin, Metrics.Margin, Metrics.TopBarStripHeight + Metrics.GapLarge, 0));
        column.ChildAlignment = TextAnchor.UpperLeft;
        UiKit.Label("Title", column.Transform, "ui_main_tab_timeportals", TypeScale.Title, Palette.Text, FontStyle.Bold).Height(96);
        Card(column.Transform, "vanora-urartu");
        Card(column.Transform, "zerkan-byzantine");
        var panel = root.GameObject.AddComponent<TestPanel>();
        panel.key = PANELS.TimePortals;
        panel.topBottomBarNeeds = needs;
        return panel;
    }

    private static void Card(Transform parent, string portal)
    {
        var card = UiKit.Box(portal, parent, Palette.Surface, Metrics.CardRadius);
        card.Height(300);
        var picture = UiKit.Box("Picture", card.Transform, Palette.BrandSoft, Metrics.CardRadius);
        // A 252 square in a card 300 high leaves 24 above and below, equal to its offset of 24
        // from the left.
        picture.RectTransform.At(new Vector2(0, 0.5f), new Vector2(252, 252), new Vector2(24, 0), new Vector2(0, 0.5f));
        UiKit.Icon("Icon", picture.Transform, Icons.Castle, 120, Palette.Brand);
        var name = UiKit.Label("Name", card.Transform, portal + "_Name", TypeScale.Section, Palette.Text, FontStyle.Bold);
        var nameText = name.GetComponent<Kelvro.Engine.UI.Controls.Text>()!;
        // 312 clears the picture: 24 offset, 252 width and a gap of 36.
        nameText.RectTransform.Stretch(312, 110, 36, 36);
        // A long name shrinks from the Section size down to the Body size and no further.
        nameText.ResizeTextForBestFit = true;
        nameText.ResizeTextMinSize = (int)TypeScale.Body;
        nameText.ResizeTextMaxSize = (int)TypeScale.Section;
        var line = UiKit.Label("Line", card.Transform, portal + "_TimePeriod", TypeScale.Caption, Palette.TextMuted);
        line.GetComponent<Kelvro.Engine.UI.Controls.Text>()!.RectTransform.Stretch(312, 36, 36, 190);
    }
}
