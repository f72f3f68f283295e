using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The toast banner: a short message that slides in over any screen and closes itself 5 seconds later. Its direct
/// children are the message containers "Container_" + name, each with a tinted image, a localized text and a child "Icon".
/// The first banner that wakes is <see cref="instance"/> until its object is destroyed. A scheduled close is never
/// cancelled, so a second toast opened within 5 seconds closes when the first one's time runs out. A toast never covers
/// an open popup's card: it moves below the card, or waits out of view while no place is free. Main thread only.
/// </summary>
public sealed class Notifications : Behaviour
{
    public const string ContainerPrefix = "Container_";
    public const float CloseSeconds = 5f;

    /// <summary>Tints brighter than this take dark text, the others white.</summary>
    public const float InkThreshold = 0.6f;

    [ThreadStatic] private static Notifications? _instance;

    public ToastAnimator? animator;
    public GameObject? selectedContainer;

    public static Notifications? instance => IsAlive(_instance) ? _instance : null;

    private bool _wanted;
    private float _topY = float.NaN;

    public void OpenNotification(string containerName, string localizeId, Color containerColor, Sprite? iconSprite)
    {
        var container = Transform.Find(ContainerPrefix + containerName)?.GameObject;
        if (container is null || container.Transform.Parent != Transform) return;
        CloseAllContainer();
        selectedContainer = container;
        container.SetActive(true);
        container.GetComponentInChildren<LocalizedText>(includeInactive: true)?.SetReference(UiKit.StringTable, localizeId);
        var tint = container.GetComponent<Image>();
        if (tint is not null) tint.Color = containerColor;
        // The ink follows the tint so the message reads on a light colour as on a dark one.
        var ink = containerColor.Luminance > InkThreshold ? Palette.Text : Palette.TextOnDark;
        foreach (var text in container.GetComponentsInChildren<Text>(includeInactive: true)) text.Color = ink;
        var icon = container.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        if (icon is not null && iconSprite is not null) icon.Sprite = iconSprite;
        _wanted = true;
        Place();
        Log.Info("Container Name : " + containerName + " - Localize ID : " + localizeId);
        Invoke(CloseNotification, CloseSeconds);
    }

    /// <summary>Slides the banner out; the container stays active until the next open.</summary>
    public void CloseNotification()
    {
        _wanted = false;
        animator?.SetBool(ToastAnimator.IsOpen, false);
    }

    protected override void LateUpdate()
    {
        if (_wanted) Place();
    }

    /// <summary>Shows the banner at the top, else below the open popup cards it would cover, else keeps it out of view.</summary>
    private void Place()
    {
        if (animator is null || GetComponent<RectTransform>() is not { } rect || Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } area) return;
        if (float.IsNaN(_topY)) _topY = animator.shownY;
        float? y = PlaceBelowCards(rect, area, _topY, FindObjectsOfType<PopUpCard>().Select(c => c.GetComponent<RectTransform>()));
        if (y is { } shown)
        {
            animator.SetShownY(shown);
            animator.SetBool(ToastAnimator.IsOpen, true);
        }
        else animator.SetBool(ToastAnimator.IsOpen, false);
    }

    /// <summary>
    /// The banner's anchored y at <paramref name="topY"/> when it covers no shown card there; else just below the lowest
    /// card it would cover, if the area has room; else none.
    /// </summary>
    public static float? PlaceBelowCards(RectTransform toast, RectTransform area, float topY, IEnumerable<RectTransform?> cards)
    {
        var at = toast.CanvasRect;
        var top = at with { Y = at.Y + (topY - toast.AnchoredPosition.Y) };
        var shown = cards.Where(c => c is not null && c.GameObject.ActiveInHierarchy).Select(c => c!.CanvasRect).ToList();
        if (!shown.Any(card => card.Overlaps(top))) return topY;
        float lowest = shown.Where(card => card.XMax > top.XMin && card.XMin < top.XMax).Min(card => card.YMin);
        float newTop = lowest - UiGap;
        if (newTop - top.Height < area.CanvasRect.YMin + UiGap) return null;
        return topY - (top.YMax - newTop);
    }

    private const float UiGap = Metrics.GapSmall;

    public void CloseAllContainer()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        animator ??= GetComponent<ToastAnimator>();
        if (!IsAlive(_instance)) _instance = this;
    }
}
