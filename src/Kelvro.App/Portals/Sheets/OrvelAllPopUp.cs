/*
 * Shows and hides the panel's container, pairing each change with a clip and a sound. Closing also
 * arrives through the closeOrvelAllPopUp hook, held only while the component is enabled, and
 * switches the container off in a second, delayed step.
 */
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Animation;

namespace Kelvro.App.Portals.Sheets;

/// <summary>The coin overview panel: it opens and closes with its animations; only the exit from a period closes it, nothing opens it.</summary>
public sealed class OrvelAllPopUp : Behaviour
{
    public const string OpenClip = "InfoPopUp_Open";
    public const string CloseClip = "InfoPopUp_Close";
    public const float HideDelaySeconds = 0.25f;

    [ThreadStatic] private static OrvelAllPopUp? _instance;

    public GameObject? container;
    public ClipPlayer? _animation;

    public static OrvelAllPopUp? instance
    {
        get
        {
            // The liveness test, not a null test, makes a destroyed panel be looked up again; the
            // result is null when none is found.
            if (!IsAlive(_instance)) _instance = FindObjectOfType<OrvelAllPopUp>();
            return _instance;
        }
    }

    protected override void OnEnable() => ARSceneHooks.closeOrvelAllPopUp += CloseButtonClicked;

    protected override void OnDisable() => ARSceneHooks.closeOrvelAllPopUp -= CloseButtonClicked;

    protected override void Start() => _animation = GetComponent<ClipPlayer>();

    public void Show()
    {
        container?.SetActive(true);
        Play(OpenClip);
        if (SoundEffects.instance is { } sounds) sounds.PlaySound(sounds.popupOpen);
    }

    public void CloseButtonClicked()
    {
        Play(CloseClip);
        if (SoundEffects.instance is { } sounds) sounds.PlaySound(sounds.popupClose);
        // Hiding at once would cut the closing clip off, so the container stays active 0.25 s
        // longer.
        Invoke(Hide, HideDelaySeconds);
    }

    public void Hide() => container?.SetActive(false);

    private void Play(string clip)
    {
        // Without a player or a clip of that name only the animation is skipped; the caller still
        // switches the container.
        if (_animation is not null && _animation.ClipNames.Contains(clip)) _animation.Play(clip);
    }
}
