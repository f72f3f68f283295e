using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Events;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// Pages a sideways scroll view one child of its content at a time (a banner strip): when a drag of the view ends it
/// glides to the nearest page, or to the next one in the drag's direction when the drag was flicked faster than
/// <see cref="FlickSpeed"/>. <see cref="CurrentPage"/> follows the view and <see cref="OnPageChanged"/> is raised when
/// it changes. Sits beside the <see cref="ScrollRect"/>; drags the view hands to a parent do not page it. Runs on unscaled time.
/// </summary>
public sealed class ScrollPager : Behaviour
{
    private bool _wasDragging;
    private float? _target;

    public ScrollRect? Scroll { get; set; }

    /// <summary>Reference units per second across the view beyond which a released drag goes on to the next page.</summary>
    public float FlickSpeed { get; set; } = 400f;

    /// <summary>About the seconds the glide to a page takes.</summary>
    public float SnapSeconds { get; set; } = 0.2f;

    public int CurrentPage { get; private set; }

    /// <summary>The content's active children: one page each.</summary>
    public int PageCount
    {
        get
        {
            if (Scroll?.Content is not { } content) return 0;
            int n = 0;
            foreach (var child in content.Transform.Children) if (child.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    public UiEvent<int> OnPageChanged { get; } = new();

    /// <summary>Glides to <paramref name="page"/> (clamped to the pages there are), or jumps there without <paramref name="animate"/>.</summary>
    public void GoTo(int page, bool animate = true)
    {
        if (Scroll is null) return;
        int count = PageCount;
        if (count <= 1) { _target = null; SetPage(0); return; }
        page = Math.Clamp(page, 0, count - 1);
        Scroll.StopMovement();
        _target = page / (float)(count - 1);
        if (!animate)
        {
            Scroll.HorizontalNormalizedPosition = _target.Value;
            _target = null;
        }
        SetPage(page);
    }

    protected internal override void Awake() => Scroll ??= GameObject.GetComponent<ScrollRect>();

    protected internal override void OnDisable()
    {
        _wasDragging = false;
        _target = null;
    }

    protected internal override void LateUpdate()
    {
        if (Scroll is not { IsActiveAndEnabled: true } scroll || scroll.Content is null) return;
        int count = PageCount;
        bool dragging = scroll.IsDragging;
        if (dragging) _target = null;
        else if (_wasDragging && count > 1) GoTo(TargetAfterDrag(scroll, count));
        _wasDragging = dragging;

        if (_target is { } target)
        {
            float dt = GameObject.world.Time.UnscaledDeltaTime;
            float now = scroll.HorizontalNormalizedPosition;
            float next = now + (target - now) * MathF.Min(1, dt * 3 / MathF.Max(SnapSeconds, 1e-3f));
            if (MathF.Abs(next - target) * Math.Max(1, count - 1) < 0.002f) { next = target; _target = null; }
            scroll.StopMovement();
            scroll.HorizontalNormalizedPosition = next;
        }
        else if (count > 1) SetPage((int)MathF.Round(scroll.HorizontalNormalizedPosition * (count - 1)));
        else SetPage(0);
    }

    private int TargetAfterDrag(ScrollRect scroll, int count)
    {
        float at = Math.Clamp(scroll.HorizontalNormalizedPosition, 0, 1) * (count - 1);
        float v = scroll.Velocity.X;
        // Content moving left shows the pages to the right.
        if (v < -FlickSpeed) return (int)MathF.Floor(at + 1e-3f) + 1;
        if (v > FlickSpeed) return (int)MathF.Ceiling(at - 1e-3f) - 1;
        return (int)MathF.Round(at);
    }

    private void SetPage(int page)
    {
        if (page == CurrentPage) return;
        CurrentPage = page;
        OnPageChanged.Invoke(page);
    }
}
