using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Guide;

/// <summary>
/// The AR scene's narration player: the time slider with the current and total time ("m:ss"), pause and resume, next,
/// previous and restart, and the row of talking-point markers (heard ones replaced by the heard marker, the connector
/// before a heard marker full). Its controls act on the story narration (<see cref="guideAudioAuto"/>); the guide's own
/// narration uses its display only. The first copy that wakes is <see cref="instance"/>; later copies destroy themselves.
/// Main thread only.
/// </summary>
public sealed class GuideMediaPlayer : Behaviour
{
    public const float RowWidth = 884f;
    public const float MarkerWidth = 108f;
    public const float Spacing = 18f;
    public const float ConnectorHeight = 6f;

    [ThreadStatic] private static GuideMediaPlayer? _instance;

    public StoryPointsController? guideAudioAuto;
    public Slider? timeSlider;
    public Text? currentTimeText;
    public Text? fullTimeText;
    public GameObject? resumeButton;
    public GameObject? pauseButton;
    public GameObject? nextButton;
    public GameObject? previousButton;
    public GameObject? restartButton;

    /// <summary>Marker of a talking point not heard yet.</summary>
    public Template? notHeardMarker;

    /// <summary>Marker of a heard talking point.</summary>
    public Template? heardMarker;

    /// <summary>Connector between two markers: a slider (0 empty, 1 full) whose rectangle is sized here.</summary>
    public Template? talkingPointSlider;

    /// <summary>The horizontal row of markers and connectors.</summary>
    public GameObject? talkingPointContainer;

    /// <summary>Width of each connector, worked out when the row is built.</summary>
    public float storySliderWidth;

    /// <summary>The user store's refresh of the user document (the app's by default).</summary>
    internal Action<Action<bool>> getLatestUserInformation = done => _ = KApp.instance?.userManager?.GetLatestUserInformation(done);

    /// <summary>The activity ids of the cached user document.</summary>
    internal Func<IEnumerable<string>> userActivityIds = () =>
        KApp.instance?.userManager?.userInformation?.activities.Select(a => a.activityId ?? string.Empty) ?? [];

    public static GuideMediaPlayer? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start() => ShowTimeUi(false);

    /// <summary>Shows or hides the times and the slider, and makes the buttons usable or not.</summary>
    public void ShowTimeUi(bool show)
    {
        fullTimeText?.GameObject.SetActive(show);
        currentTimeText?.GameObject.SetActive(show);
        timeSlider?.GameObject.SetActive(show);
        foreach (var button in new[] { resumeButton, pauseButton, nextButton, previousButton, restartButton })
            if (ButtonOf(button) is { } control) control.Interactable = show;
    }

    /// <summary>The slider at position / length and both times from <paramref name="source"/>.</summary>
    public void UpdateTimeUi(AudioSource source)
    {
        float length = source.Clip?.Length ?? 0f;
        timeSlider?.SetValueWithoutNotify(length > 0f ? source.Time / length : 0f);
        if (currentTimeText is not null) currentTimeText.Value = FormatTime(source.Time);
        if (fullTimeText is not null) fullTimeText.Value = FormatTime(length);
    }

    /// <summary>Whole seconds as minutes and two-digit seconds: 65.9 s reads "1:05".</summary>
    public static string FormatTime(float seconds)
    {
        int s = (int)Math.Max(0f, seconds);
        return string.Format("{0:D1}:{1:D2}", s / 60, s % 60);
    }

    /// <summary>Pause shown and resume hidden when <paramref name="resumed"/>, the reverse otherwise. A narration that starts also brings the panel back.</summary>
    public void ResumeButtons(bool resumed)
    {
        pauseButton?.SetActive(resumed);
        resumeButton?.SetActive(!resumed);
        if (resumed) SetPanelShown(true);
    }

    public void PauseAudio()
    {
        guideAudioAuto?.PauseAudioClip();
        ResumeButtons(false);
    }

    public void ResumeAudio()
    {
        guideAudioAuto?.ResumeAudioClip();
        ResumeButtons(true);
    }

    public void RestartAudio()
    {
        guideAudioAuto?.RestartAudioClip();
        ResumeButtons(true);
    }

    /// <summary>Ends the story narration and hides the player.</summary>
    public void SetAudioTargetToNext()
    {
        guideAudioAuto?.StopAudioClip();
        SetPanelShown(false);
    }

    /// <summary>Hides the player; the narration goes on.</summary>
    public void SetAudioTargetToPrevious() => SetPanelShown(false);

    /// <summary>Brings the guide beside the visitor.</summary>
    public void TeleportGuide()
    {
        var features = guideAudioAuto?.GetComponent<GuideFeaturesAuto>() ?? GuideManagerAuto.instance?.guideFeatures;
        if (features is not null) StartCoroutine(features.TeleportGuide());
    }

    /// <summary>Pressing the slider: the display stops following the clip.</summary>
    public void StartChangingAudioTime()
    {
        if (guideAudioAuto is not null) guideAudioAuto.updatingAudioTime = true;
    }

    /// <summary>Dragging the slider: shows the chosen time.</summary>
    public void UpdateChangingAudioTime()
    {
        if (guideAudioAuto is null) return;
        guideAudioAuto.updatingAudioTime = true;
        if (currentTimeText is not null && timeSlider is not null && guideAudioAuto.audioSource?.Clip is { } clip)
            currentTimeText.Value = FormatTime(timeSlider.Value * clip.Length);
    }

    /// <summary>Releasing the slider: the narration moves to the chosen fraction and the display follows it again.</summary>
    public void StopChangingAudioTime()
    {
        if (guideAudioAuto is null) return;
        if (timeSlider is not null && guideAudioAuto.audioSource is { Clip: { } clip } source) source.Time = timeSlider.Value * clip.Length;
        guideAudioAuto.updatingAudioTime = false;
    }

    /// <summary>Builds the row for the route's talking points once the user document is fresh: one marker less than nodes, a connector between markers.</summary>
    public void SetMediaPlayerNodes(List<KData.StoryNode> storyNodeList)
    {
        getLatestUserInformation(_ =>
        {
            if (!IsAlive(this) || !IsAlive(talkingPointContainer)) return;
            var row = talkingPointContainer.Transform;
            for (int i = row.ChildCount - 1; i >= 0; i--) DestroyImmediate(row.GetChild(i).GameObject);
            int count = storyNodeList.Count;
            for (int i = 0; i <= count - 2; i++)
            {
                var marker = notHeardMarker?.Instantiate(row) ?? new GameObject("Marker", row);
                marker.AddComponent<GuideTalkingPointActivityUI>().activityId = storyNodeList[i].activityId;
                if (i <= count - 3) _ = talkingPointSlider?.Instantiate(row) ?? new GameObject("Connector", row);
            }
            int n = row.ChildCount / 2;
            if (n > 0) storySliderWidth = (int)(RowWidth - MarkerWidth * (n + 1) - Spacing * n) / (float)n;
            Log.Info(string.Format("{0} - {1} - {2}", storySliderWidth, n, n + 1));
            UpdateVisitedStoryNodes();
        });
    }

    /// <summary>Replaces the markers of heard talking points by heard markers and fills the connector before each.</summary>
    public void UpdateVisitedStoryNodes()
    {
        if (!IsAlive(talkingPointContainer)) return;
        var row = talkingPointContainer.Transform;
        var heard = new HashSet<string>(userActivityIds(), StringComparer.Ordinal);
        for (int i = 0; i < row.ChildCount; i++)
        {
            var child = row.GetChild(i);
            if (i % 2 == 1 && child.GameObject.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new(storySliderWidth, ConnectorHeight);
            if (child.GameObject.GetComponent<GuideTalkingPointActivityUI>() is not { } marker || marker.activityId is not { } id || !heard.Contains(id)) continue;
            DestroyImmediate(child.GameObject);
            var done = heardMarker?.Instantiate(row) ?? new GameObject("Heard", row);
            done.Transform.SetSiblingIndex(i);
            if (i > 1 && row.GetChild(i - 1).GameObject.GetComponent<Slider>() is { } connector) connector.Value = 1f;
        }
    }

    private void SetPanelShown(bool shown)
    {
        if (Transform.Parent?.GameObject.GetComponent<CanvasGroup>() is not { } group) return;
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }

    private static Button? ButtonOf(GameObject? holder) =>
        holder is not null && holder.Transform.ChildCount > 0 ? holder.Transform.GetChild(0).GameObject.GetComponent<Button>() : null;
}
