using System.Numerics;
using Kelvro.App.Account;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Events;

/// <summary>
/// Builds the daily check-in popup on its own canvas above the panels: a centred card with a title, a line, the day tiles
/// under "Days" (four a row, each made by <see cref="Day"/>), the confirm button and a close button, over a dimmed
/// backdrop. The root carries the <see cref="AttendanceController"/> and its <see cref="KEventPopups"/>.
/// </summary>
public static class AttendancePopupView
{
    public const int SortingOrder = 5;
    public const float TileWidth = 192;
    public const float TileHeight = 300;
    public const int TilesPerRow = 4;

    public static AttendanceController Build(Transform parent)
    {
        var root = AccountUi.Screen(parent, "DailyCheckIn");
        UiKit.OwnCanvas(root, UiLayers.PopUp, SortingOrder);
        var body = AccountUi.PopupCard(root.Transform, "Body", out var backdrop, width: 984);
        body.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = TextAnchor.UpperCenter;
        var icon = UiKit.Icon("Icon", body.Transform, Icons.Calendar, 120, Palette.Brand);
        AccountUi.Size(icon.GameObject, height: 120);
        AccountUi.Label(body.Transform, "Title", "ui_attendance_title", TypeScale.Section, FontStyle.Bold, alignment: TextAnchor.MiddleCenter);
        AccountUi.Label(body.Transform, "Description", "ui_attendance_description", TypeScale.Body, color: Palette.TextMuted,
            alignment: TextAnchor.MiddleCenter);

        var days = AccountUi.Node(body.Transform, "Days");
        var grid = days.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(TileWidth, TileHeight);
        grid.Spacing = new Vector2(32, Metrics.Gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = TilesPerRow;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var daysFitter = days.AddComponent<ContentSizeFitter>();
        daysFitter.VerticalFit = FitMode.PreferredSize;

        var confirm = AccountUi.Button(body.Transform, "Button_Confirm", "ui_attendance_button_confirm");
        var close = AccountUi.Button(body.Transform, "Button_Close", "ui_popup_close_button", ButtonLook.Link);

        body.AddComponent<CanvasGroup>();
        var player = body.AddComponent<ClipPlayer>();
        KEventPopups.AddDefaultClips(player);
        var popup = root.AddComponent<KEventPopups>();
        popup.animator = player;
        popup.background = backdrop;
        close.OnClick.AddListener(popup.ClickedClose);

        var controller = root.AddComponent<AttendanceController>();
        controller.content = days;
        controller.dayTemplate = Day;
        controller.confirmButton = confirm;
        controller.contentSizeFitterOrder = [daysFitter, body.GetComponent<ContentSizeFitter>()!];
        return controller;
    }

    /// <summary>
    /// One day tile, a toggle: "Background" (the reward's picture, or the "NoReward" mark), its "Frame" band, "Checkmark"
    /// (the toggle's mark, with the animator that plays when the day is selected), "Label" ("count" = the day's number) and
    /// under it "RewardText", the reward's name or the line that the day has none.
    /// </summary>
    public static GameObject Day(Transform parent)
    {
        var tile = UiKit.Node("Day", parent);
        var toggle = tile.GameObject.AddComponent<Toggle>();
        var background = UiKit.Box("Background", tile.Transform, Palette.LightGround, Metrics.CardRadius);
        background.RectTransform.FromTopLeft(0, 0, TileWidth, TileWidth);
        background.PreserveAspect = true;
        var frame = UiKit.Box("Frame", background.Transform, Palette.Brand);
        frame.RectTransform.Band(0, 12);
        var none = UiKit.Icon("NoReward", background.Transform, Icons.Remove, 72, Palette.TabOff);
        none.GameObject.SetActive(false);
        var check = UiKit.Icon("Checkmark", background.Transform, Icons.CheckCircle, 96, Palette.Success);
        var animator = check.GameObject.AddComponent<ClipPlayer>();
        animator.AddClip(new PropertyClip(KEventPopups.OpenClip,
            new ClipTrack("", ClipProperty.Scale, new ClipKey(0f, new Vector4(0.4f, 0.4f, 1f, 0f), Ease.OutBack), new ClipKey(0.3f, Vector4.One))));
        animator.Enabled = false;
        toggle.Graphic = check;
        check.Enabled = false;
        var label = UiKit.Label("Label", tile.Transform, "ui_attendance_day", TypeScale.Caption, Palette.Text, FontStyle.Bold, TextAnchor.MiddleCenter);
        label.GetComponent<Text>()!.RectTransform.FromTopLeft(0, TileWidth + 4, TileWidth, 44);
        var reward = UiKit.Label("RewardText", tile.Transform, string.Empty, TypeScale.Caption, Palette.TextMuted, FontStyle.Normal, TextAnchor.UpperCenter);
        var rewardText = reward.GetComponent<Text>()!;
        rewardText.RectTransform.FromTopLeft(0, TileWidth + 48, TileWidth, TileHeight - TileWidth - 48);
        rewardText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        rewardText.ResizeTextForBestFit = true;
        rewardText.ResizeTextMinSize = 22;
        rewardText.ResizeTextMaxSize = 28;
        return tile.GameObject;
    }
}
