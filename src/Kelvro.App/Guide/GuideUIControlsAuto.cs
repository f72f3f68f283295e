using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>The guide's buttons; the first one to wake is <see cref="instance"/>.</summary>
public sealed class GuideUIControlsAuto : Behaviour
{
    [ThreadStatic] private static GuideUIControlsAuto? _instance;

    /// <summary>The narration controls (a scene setting; not used).</summary>
    public GameObject? guideAudioControls;

    public static GuideUIControlsAuto? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The skip button: the guide's narration completes.</summary>
    public void ClickedAudioSkip() => GuideAudioAuto.instance?.StopAudioClip();

    /// <summary>The restart button: the guide's narration from its start.</summary>
    public void ClickedAudioRestart() => GuideAudioAuto.instance?.RestartAudioClip();

    /// <summary>Teleports the guide beside the visitor, on this object's routines.</summary>
    public void ClickedTeleport()
    {
        if (GuideManagerAuto.instance?.guideFeatures is { } features) StartCoroutine(features.TeleportGuide());
    }

    /// <summary>Does nothing (the story and guide narrations call it).</summary>
    public void ToggleAudioControls(bool show)
    {
    }
}
