/*
 * Assembles the leaderboard sheet in code and hands its live parts to the controller that fills
 * it. Build stacks the parts top to bottom in one vertical stack, so the order of creation is the
 * order on screen. Tab makes one toggle per entry of Tabs, and Row, built from three Cell calls,
 * serves both as the header and as the factory the controller receives for data rows. Nothing is
 * kept between calls: each Build makes a new sheet and returns its swipe controller.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Events;

/// <summary>
/// Builds a leaderboard sheet: a title, the tabs (toggles named "Daily" and "Total", the backend's two leaderboards), the
/// tab's explanation, the signed-in user's rank, a header and the rows, each made by <see cref="Row"/>. Its
/// <see cref="PopupLeaderBoardController"/> sits in the sheet's body, so it reads each time the sheet opens.
/// </summary>
public static class LeaderboardSheetView
{
    /// <summary>
    /// Each entry is both the toggle's node name and the suffix of its label key, so "Daily" needs
    /// the string "ui_event_leaderboard_tab_Daily". The first entry is the tab that starts
    /// selected.
    /// </summary>
    public static readonly string[] Tabs = ["Daily", "Total"];
    public const float RowHeight = 96;

    public static BaseSwipeUpController Build(string name, Transform parent)
    {
        var sheet = SwipeSheetView.Build<BaseSwipeUpController>(name, parent);
        var body = UiKit.VStack("Leaderboard", sheet.Content, Metrics.GapSmall);
        body.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var title = UiKit.Label("Title", body.Transform, "ui_event_leaderboard_title", TypeScale.Section, Palette.Text, FontStyle.Bold);
        title.GetComponent<Text>()!.Height(80);

        var tabs = UiKit.HStack("Tabs", body.Transform, Metrics.GapSmall);
        tabs.Height(Metrics.TouchTarget - 24);
        var group = tabs.GameObject.AddComponent<ToggleGroup>();
        // ToArray runs the lazy Select once, here: the toggles are created in the order of Tabs,
        // so toggles[0] is "Daily", and later reads of the array create no further ones.
        var toggles = Tabs.Select((tab, i) => Tab(tabs.Transform, tab, group, i == 0)).ToArray();

        var description = UiKit.Label("Description", body.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted);
        description.GetComponent<Text>()!.Height(100);
        var own = UiKit.Label("UserOnLeaderBoard", body.Transform, "ui_event_leaderboard_info_typeTwo", TypeScale.Body, Palette.Brand, FontStyle.Bold);
        // Two lines: the not-on-the-board line needs them in both languages.
        own.GetComponent<Text>()!.Height(2 * TypeScale.Body * 1.2f);

        // The header is an ordinary row, so its columns line up with the data rows. Its cells hold
        // plain text, hence the localized component added to each below.
        var header = Row(body.Transform);
        header.Name = "Header";
        foreach (var (path, key) in new[] { ("Order/Text", "ui_event_leaderboard_rank"), ("Name_Surname/Text", "ui_event_leaderboard_name"),
                     ("Orvel_Count/Text", "ui_event_leaderboard_tokens") })
        {
            // The paths must match the cell names given in Row and the "Text" child made in Cell;
            // a renamed cell would fail here with a null reference.
            var text = header.Transform.Find(path)!.GameObject.GetComponent<Text>()!;
            text.Color = Palette.TextMuted;
            text.FontStyle = FontStyle.Bold;
            text.GameObject.AddComponent<LocalizedText>().SetReference(UiKit.StringTable, key);
        }
        header.GetComponent<Image>()!.Color = Palette.Surface;
        var rows = UiKit.VStack("LeaderboardContent", body.Transform, 8);
        rows.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var empty = UiKit.Label("EmptyLine", body.Transform, "ui_event_leaderboard_empty", TypeScale.Body, Palette.TextMuted, FontStyle.Normal, TextAnchor.MiddleCenter);
        empty.GetComponent<Text>()!.Height(120);
        // Starts hidden; the controller holds the reference needed to show it.
        empty.GameObject.SetActive(false);

        var controller = body.GameObject.AddComponent<PopupLeaderBoardController>();
        controller.toggleGroup = group;
        controller.toggles = toggles;
        controller.description = description;
        controller.userOnLeaderBoardText = own;
        controller.leaderboardContent = rows.GameObject;
        controller.emptyLine = empty.GameObject;
        controller.rowTemplate = Row;
        // Inner before outer: the body's preferred height includes the rows' height, so the rows
        // come first, then the body, then the fitters the sheet already had, if any.
        sheet.Controller.contentSizeFitterOrder = [rows.GetComponent<ContentSizeFitter>()!, body.GetComponent<ContentSizeFitter>()!,
            .. sheet.Controller.contentSizeFitterOrder ?? []];
        return sheet.Controller;
    }

    private static Toggle Tab(Transform parent, string name, ToggleGroup group, bool on)
    {
        var face = UiKit.Box(name, parent, Palette.LightGround, Metrics.ButtonRadius, takesTouches: true);
        var toggle = face.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        var mark = UiKit.Box("Underline", face.Transform, Palette.Brand, 4);
        mark.RectTransform.Band(0, 8, Metrics.GapLarge);
        toggle.Graphic = mark;
        UiKit.Label("Text", face.Transform, "ui_event_leaderboard_tab_" + name, TypeScale.Body, PopupLeaderBoardController.TabOff,
            FontStyle.Bold, TextAnchor.MiddleCenter);
        // Sets the starting state without raising the change event, and before the toggle joins
        // the group.
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>One row: the rank "Order/Text", the name "Name_Surname/Text" and the token count "Orvel_Count/Text".</summary>
    public static GameObject Row(Transform parent)
    {
        // Cell edges are fractions of the row's width and meet without gaps: 16% rank, 56% name,
        // 28% count.
        var row = UiKit.Box("Row", parent, Palette.LightGround, Metrics.ButtonRadius);
        row.Height(RowHeight);
        Cell(row.Transform, "Order", 0, 0.16f, TextAnchor.MiddleCenter);
        Cell(row.Transform, "Name_Surname", 0.16f, 0.72f, TextAnchor.MiddleLeft);
        Cell(row.Transform, "Orvel_Count", 0.72f, 1f, TextAnchor.MiddleRight);
        return row.GameObject;
    }

    private static void Cell(Transform row, string name, float left, float right, TextAnchor alignment)
    {
        var cell = UiKit.Node(name, row);
        cell.Columns(left, right);
        var text = UiKit.Plain("Text", cell.Transform, string.Empty, TypeScale.Body, Palette.Text, FontStyle.Normal, alignment);
        text.RectTransform.Stretch(Metrics.GapSmall, 0, Metrics.GapSmall, 0);
    }
}
