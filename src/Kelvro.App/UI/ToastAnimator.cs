using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;

namespace Kelvro.App.UI;

/// <summary>
/// The toast banner's animator: its bool "isOpen" slides the banner in to <see cref="shownY"/> or out above the screen
/// to <see cref="hiddenY"/> in 0.25 s with an ease-out.
/// </summary>
public sealed class ToastAnimator : Behaviour
{
    public const string IsOpen = "isOpen";
    public const float Duration = 0.25f;

    public float shownY;
    public float hiddenY;
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Tween? _slide;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var value) && value;

    public void SetBool(string name, bool value)
    {
        bool changed = GetBool(name) != value;
        _bools[name] = value;
        if (!changed || name != IsOpen) return;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        _slide?.Kill();
        _slide = rect.TweenAnchoredPosition(new Vector2(rect.AnchoredPosition.X, value ? shownY : hiddenY), Duration).SetEase(Ease.OutCubic);
    }

    /// <summary>Moves the shown position; an open banner slides there.</summary>
    public void SetShownY(float y)
    {
        if (y == shownY) return;
        shownY = y;
        if (!GetBool(IsOpen) || GetComponent<RectTransform>() is not { } rect) return;
        _slide?.Kill();
        _slide = rect.TweenAnchoredPosition(new Vector2(rect.AnchoredPosition.X, shownY), Duration).SetEase(Ease.OutCubic);
    }

    protected override void Awake()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, hiddenY);
    }
}
