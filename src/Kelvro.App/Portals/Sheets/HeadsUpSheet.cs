using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals.Sheets;

/// <summary>
/// A sheet that slides up over the AR view: <see cref="container"/> carries a vertical scroll view whose normalized
/// position 0 is open and 1 closed, over a dimming <see cref="background"/>. A position above 0.5 flings it down and one
/// above 0.9 closes it, so a sheet dragged more than halfway down closes by itself. Not part of the popup stack.
/// </summary>
public abstract class HeadsUpSheet : Behaviour
{
    public const float CloseThreshold = 0.9f;
    public const float FlingThreshold = 0.5f;
    public static readonly Vector2 FlingVelocity = new(0, -5000);
    public static readonly Vector2 OpenPosition = new(0, 0);
    public static readonly Vector2 ClosedPosition = new(0, 1);

    public GameObject? container;
    public GameObject? background;

    public bool isOpen => container is not null && container.ActiveSelf;

    protected ScrollRect? Scroll => container?.GetComponent<ScrollRect>();

    /// <summary>Whether closing plays the popup-close sound.</summary>
    protected virtual bool ClosesWithSound => true;

    protected override void Start() => Scroll?.OnValueChanged.AddListener(OnScrolled);

    /// <summary>Closes the sheet: the close sound (where it has one), the scroll view to the closed end, both objects off.</summary>
    public virtual void HideTimeUI()
    {
        if (ClosesWithSound) PlaySound(s => s.popupClose);
        if (Scroll is { } scroll) scroll.NormalizedPosition = ClosedPosition;
        background?.SetActive(false);
        container?.SetActive(false);
    }

    /// <summary>Shows the container at the open position and the background.</summary>
    protected void Open()
    {
        container?.SetActive(true);
        if (Scroll is { } scroll)
        {
            scroll.StopMovement();
            scroll.NormalizedPosition = OpenPosition;
        }
        background?.SetActive(true);
    }

    protected static void PlaySound(Func<SoundEffects, AudioClip?> clip)
    {
        if (SoundEffects.instance is { } sounds) sounds.PlaySound(clip(sounds));
    }

    private void OnScrolled(Vector2 position)
    {
        if (position.Y > CloseThreshold) HideTimeUI();
        else if (position.Y > FlingThreshold && Scroll is { } scroll) scroll.Velocity = FlingVelocity;
    }
}
