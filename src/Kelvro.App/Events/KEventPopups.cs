using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Events;

/// <summary>
/// An animated modal popup: a dimmed <see cref="background"/> and an animated body (<see cref="animator"/>'s object) with an
/// opening and a closing clip, the bool <see cref="clickedClose"/> choosing between them. <see cref="AnimatorEnabled"/> is
/// raised with true when it opens and with false once it has finished closing, 1 s after the close was asked. Main thread.
/// </summary>
public class KEventPopups : Behaviour
{
    /// <summary>The body's opening clip: its current state when it is switched on.</summary>
    public const string OpenClip = "Open";

    /// <summary>The body's closing clip, played while "clickedClose" is on.</summary>
    public const string CloseClip = "Close";

    public const float CloseDelay = 1f;

    public ClipPlayer? animator;
    public GameObject? background;

    /// <summary>The animator's bool parameter "clickedClose".</summary>
    public bool clickedClose { get; private set; }

    public event Action<bool>? AnimatorEnabled;

    public void ClickedOpen()
    {
        background?.SetActive(true);
        if (animator is not null)
        {
            animator.GameObject.SetActive(true);
            SetClickedClose(false);
            animator.Play(OpenClip);
        }
        AnimatorEnabled?.Invoke(true);
    }

    public void ClickedClose()
    {
        SetClickedClose(true);
        background?.SetActive(false);
        Invoke(nameof(SetInactive), CloseDelay);
    }

    public void SetInactive()
    {
        animator?.GameObject.SetActive(false);
        AnimatorEnabled?.Invoke(false);
    }

    /// <summary>Switching <paramref name="toggle"/> on opens the popup; each call adds one more handler.</summary>
    public void IsAcceptAgreement(Toggle toggle) => toggle.OnValueChanged.AddListener(on =>
    {
        if (on) ClickedOpen();
    });

    private void SetClickedClose(bool value)
    {
        clickedClose = value;
        if (value) animator?.Play(CloseClip);
    }

    /// <summary>The clips a popup body plays: it grows in from 90 % while fading in, and shrinks back while fading out.</summary>
    public static void AddDefaultClips(ClipPlayer body)
    {
        body.AddClip(new PropertyClip(OpenClip,
            new ClipTrack("", ClipProperty.Scale, new ClipKey(0f, new Vector4(0.9f, 0.9f, 1f, 0f), Ease.OutCubic), new ClipKey(0.25f, Vector4.One)),
            new ClipTrack("", ClipProperty.Alpha, new ClipKey(0f, Vector4.Zero, Ease.OutCubic), new ClipKey(0.25f, Vector4.One))));
        body.AddClip(new PropertyClip(CloseClip,
            new ClipTrack("", ClipProperty.Scale, new ClipKey(0f, Vector4.One, Ease.InQuad), new ClipKey(0.25f, new Vector4(0.9f, 0.9f, 1f, 0f))),
            new ClipTrack("", ClipProperty.Alpha, new ClipKey(0f, Vector4.One, Ease.InQuad), new ClipKey(0.25f, Vector4.Zero))));
    }
}
