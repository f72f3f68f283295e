/*
 * Assembles the narration player's object tree in code and wires it to the story controller. Build
 * creates the hidden root, the card behind everything and the GuideMediaPlayer, then fills that
 * component's fields with the objects made by the private helpers. Button clicks and slider
 * touches go straight to the player's methods. Build ends by linking player and controller in both
 * directions, because the controller updates the player through its own reference as a narration
 * starts, runs and ends.
 */
using System.Numerics;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Guide;

/// <summary>
/// Builds the AR scene's narration player: a dark card above the bottom bar with the title, the row of talking-point
/// markers, the time slider between the current and total times, and the previous, restart, pause/resume, next and
/// guide buttons (each button on the first child of its holder). The card's canvas group hides it until a narration starts.
/// </summary>
public static class NarrationPlayerBuilder
{
    public const string RootName = "NarrationPlayer";
    /// <summary>
    /// Title, talking points and times are placed from the top edge and the buttons from the bottom
    /// edge. The times row ends at 168 + 60 = 228, so 192 of the 420 remain for the buttons and
    /// their gaps.
    /// </summary>
    public const float CardHeight = 420;
    public const float ButtonSize = Metrics.TouchTarget;

    private static readonly Color Card = Palette.DarkGround.WithAlpha(0.92f);
    /// <summary>
    /// Shared by the slider's track, the dot of an unheard marker and the connector's background,
    /// so a change shows in all three.
    /// </summary>
    private static readonly Color Track = Color.White.WithAlpha(0.25f);

    public static GuideMediaPlayer Build(Transform safeArea, StoryPointsController story)
    {
        var root = UiKit.Node(RootName, safeArea);
        root.Band(0, CardHeight, Metrics.Margin, Metrics.BottomBarHeight + Metrics.GapSmall);
        // All three settings are needed to hide the player: with alpha alone, the unseen card and
        // buttons would still catch touches. Nothing here reverts them, so the code that shows the
        // player must set all three.
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        // Created before the player node, so it is drawn behind the controls. It takes touches so
        // that a tap between the buttons does not reach what lies under the card.
        UiKit.Box("Card", root.Transform, Card, Metrics.CardRadius, takesTouches: true);

        var player = UiKit.Node("Player", root.Transform).GameObject.AddComponent<GuideMediaPlayer>();
        var body = player.Transform;

        var title = UiKit.Node("Title", body);
        title.Band(1, 60, Metrics.GapLarge, Metrics.GapSmall);
        UiKit.Icon("Icon", title.Transform, Icons.VolumeUp, 48, Palette.Accent).RectTransform.At(new Vector2(0, 0.5f), new Vector2(48, 48));
        UiKit.Label("Text", title.Transform, "ui_narration_title", TypeScale.Caption, Palette.TextOnDark, FontStyle.Bold)
            .GetComponent<Text>()!.RectTransform.Stretch(64, 0, 0, 0);

        var row = new GameObject("TalkingPoints", body).AddComponent<RectTransform>();
        row.At(new Vector2(0.5f, 1), new Vector2(GuideMediaPlayer.RowWidth, 60), new Vector2(0, -96));
        // The layout only positions its children: with control and expansion off, markers and
        // connectors keep the sizes their templates give them, centred as a group.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = GuideMediaPlayer.Spacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        player.talkingPointContainer = row.GameObject;
        player.notHeardMarker = Marker("Marker_NotHeard", false);
        player.heardMarker = Marker("Marker_Heard", true);
        player.talkingPointSlider = Connector();

        var times = UiKit.Node("Times", body);
        times.Band(1, 60, Metrics.GapLarge, 168);
        player.currentTimeText = UiKit.Plain("CurrentTime", times.Transform, "0:00", TypeScale.Caption, Palette.TextOnDark);
        // The three parts of the row share its width as fractions: current time 0 to 0.15, slider
        // 0.17 to 0.83, total time 0.85 to 1, which leaves a gap of 0.02 on each side of the
        // slider.
        player.currentTimeText.RectTransform.Columns(0, 0.15f);
        player.fullTimeText = UiKit.Plain("FullTime", times.Transform, "0:00", TypeScale.Caption, Palette.TextOnDark, alignment: TextAnchor.MiddleRight);
        player.fullTimeText.RectTransform.Columns(0.85f, 1);
        player.timeSlider = TimeSlider(times.Transform, player);

        var buttons = UiKit.Node("Buttons", body);
        buttons.Band(0, ButtonSize, Metrics.GapLarge, Metrics.GapSmall);
        player.previousButton = IconButton(buttons.Transform, "PreviousButton", Icons.Back, 0.1f, player.SetAudioTargetToPrevious);
        player.restartButton = IconButton(buttons.Transform, "RestartButton", Icons.Refresh, 0.3f, player.RestartAudio);
        player.pauseButton = IconButton(buttons.Transform, "PauseButton", Icons.Pause, 0.5f, player.PauseAudio, filled: true);
        player.resumeButton = IconButton(buttons.Transform, "ResumeButton", Icons.Play, 0.5f, player.ResumeAudio, filled: true);
        player.nextButton = IconButton(buttons.Transform, "NextButton", Icons.Forward, 0.7f, player.SetAudioTargetToNext);
        IconButton(buttons.Transform, "TeleportButton", Icons.Walk, 0.9f, player.TeleportGuide);
        // Pause and resume share the centre 0.5, so only one may be active at a time. The returned
        // object is the holder, so switching it off hides the button's face and icon together.
        player.resumeButton.SetActive(false);

        player.guideAudioAuto = story;
        story.guideMediaPlayer = player;
        return player;
    }

    private static Slider TimeSlider(Transform parent, GuideMediaPlayer player)
    {
        var bar = new GameObject("TimeSlider", parent).AddComponent<RectTransform>();
        bar.Columns(0.17f, 0.83f);
        var track = UiKit.Box("Track", bar.Transform, Track, 6, takesTouches: true);
        track.RectTransform.Band(0.5f, 12);
        track.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var fillArea = UiKit.Node("FillArea", track.Transform);
        var fill = UiKit.Box("Fill", fillArea.Transform, Palette.Accent, 6);
        var handleArea = UiKit.Node("HandleArea", bar.Transform);
        var handle = UiKit.Box("Handle", handleArea.Transform, Color.White, 18);
        handle.RectTransform.At(new Vector2(0, 0.5f), new Vector2(36, 36), default, new Vector2(0.5f, 0.5f));
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // Seeking hangs on touch events rather than on the slider's value, so a value set from
        // code while the clip plays does not call these methods.
        var trigger = bar.GameObject.AddComponent<EventTrigger>();
        trigger.PointerDown.AddListener(_ => player.StartChangingAudioTime());
        trigger.Drag.AddListener(_ => player.UpdateChangingAudioTime());
        trigger.PointerUp.AddListener(_ => player.StopChangingAudioTime());
        return slider;
    }

    /// <summary>
    /// The centre is a fraction of the row's width, and the corner radius of half the size makes
    /// the face round. The click sits on the face, but the holder is returned for showing and
    /// hiding.
    /// </summary>
    private static GameObject IconButton(Transform parent, string name, string glyph, float centre, Action click, bool filled = false)
    {
        var holder = new GameObject(name, parent).AddComponent<RectTransform>();
        holder.At(new Vector2(centre, 0.5f), new Vector2(ButtonSize, ButtonSize), default, new Vector2(0.5f, 0.5f));
        var face = UiKit.Box("Button", holder.Transform, filled ? Palette.Accent : Color.White.WithAlpha(0.12f), ButtonSize / 2, takesTouches: true);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = new ColorBlock { PressedColor = new Color(0.8f, 0.8f, 0.82f), SelectedColor = Color.White, DisabledColor = new Color(1, 1, 1, 0.4f) };
        button.OnClick.AddListener(click);
        UiKit.Icon("Icon", face.Transform, glyph, 72, filled ? Palette.DarkGround : Palette.TextOnDark);
        return holder.GameObject;
    }

    /// <summary>
    /// Both variants have the same outer size, so exchanging one for the other does not shift the
    /// row.
    /// </summary>
    private static Template Marker(string name, bool heard) => Template.Of(name, marker =>
    {
        marker.AddComponent<RectTransform>().SizeDelta = new Vector2(GuideMediaPlayer.MarkerWidth, 60);
        var dot = UiKit.Box("Dot", marker.Transform, heard ? Palette.Accent : Track, 24);
        dot.RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(48, 48));
        if (heard) UiKit.Icon("Check", dot.Transform, Icons.Done, 48, Palette.DarkGround);
    });

    private static Template Connector() => Template.Of("Connector", connector =>
    {
        var rect = connector.AddComponent<RectTransform>();
        // The row does not resize its children, so 68 is the real width of a connector and counts
        // towards the row's width with the markers and the spacing.
        rect.SizeDelta = new Vector2(68, GuideMediaPlayer.ConnectorHeight);
        var back = connector.AddComponent<Image>();
        back.Color = Track;
        back.RaycastTarget = false;
        var fill = UiKit.Box("Fill", connector.Transform, Palette.Accent, 3);
        // Serves as a progress bar only: it has no handle and is not interactable, so its fill
        // changes only when code sets the value.
        var slider = connector.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
    });
}
