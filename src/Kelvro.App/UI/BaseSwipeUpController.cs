using System.Collections;
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.UI;

/// <summary>
/// The reusable bottom sheet: a vertical scroll view (<see cref="scroll"/>) whose normalized position 1 is closed and 0
/// fully open, over a dimming <see cref="background"/>. Opening gives it a velocity of 5000 upwards; while it is opening
/// positions are ignored; after the first drag (or a hide) a position above 0.5 flings it shut and one above 0.9 closes
/// it. A drag that ends below 0.01 reports the sheet fully open. Not part of the popup stack. Main thread only.
/// </summary>
public class BaseSwipeUpController : Behaviour
{
    public static readonly Vector2 OpeningVelocity = new(0, 5000);
    public static readonly Vector2 ClosingVelocity = new(0, -5000);
    public const float CloseThreshold = 0.9f;
    public const float FlingThreshold = 0.5f;
    public const float ExpandThreshold = 0.01f;
    public const float FitterStepSeconds = 0.01f;

    public GameObject? background;
    public GameObject? swiperFill;
    public GameObject? scroll;
    public UiEvent showScrollEvents = new();
    public UiEvent hideScrollEvents = new();
    public UiEvent closeScrollEvents = new();
    public UiEvent scrollExpandEvents = new();
    public List<ContentSizeFitter>? contentSizeFitterOrder;
    public bool showingScrollFirstTime;

    protected ScrollRect? ScrollView => scroll?.GetComponent<ScrollRect>();

    public bool isOpen => scroll is not null && scroll.ActiveSelf;

    public virtual void ShowScroll()
    {
        if (scroll is null || scroll.ActiveSelf) return;
        Log.Info("main scroll show");
        background?.SetActive(true);
        scroll.SetActive(true);
        showingScrollFirstTime = true;
        if (ScrollView is { } view)
        {
            view.NormalizedPosition = new Vector2(0, 1);
            view.Velocity = OpeningVelocity;
        }
        showScrollEvents.Invoke();
        if (GameObject.ActiveInHierarchy) StartCoroutine(SettleFitters());
    }

    public virtual void HideScroll()
    {
        if (scroll is null || !scroll.ActiveSelf) return;
        if (ScrollView is { } view) view.Velocity = ClosingVelocity;
        showingScrollFirstTime = false;
        hideScrollEvents.Invoke();
    }

    public virtual void CloseScroll()
    {
        if (ScrollView is { } view) view.NormalizedPosition = new Vector2(0, 1);
        background?.SetActive(false);
        scroll?.SetActive(false);
        closeScrollEvents.Invoke();
    }

    public virtual void ScrollListener(Vector2 position)
    {
        if (showingScrollFirstTime) return;
        if (position.Y > CloseThreshold) CloseScroll();
        else if (position.Y > FlingThreshold && ScrollView is { } view) view.Velocity = ClosingVelocity;
    }

    public virtual void ScrollBeginDrag(PointerEventData eventData)
    {
        if (scroll is not null && eventData.PointerDrag == scroll) showingScrollFirstTime = false;
    }

    public virtual void ScrollEngDrag(PointerEventData eventData)
    {
        if (scroll is null || eventData.PointerDrag != scroll || ScrollView is not { } view) return;
        if (view.VerticalNormalizedPosition < ExpandThreshold) scrollExpandEvents.Invoke();
    }

    protected override void Start()
    {
        ScrollView?.OnValueChanged.AddListener(ScrollListener);
        showScrollEvents.AddListener(() => Log.Info("Main Swipe showScrollEvents"));
        hideScrollEvents.AddListener(() => Log.Info("Main Swipe hideScrollEvents"));
        closeScrollEvents.AddListener(() => Log.Info("Main Swipe closeScrollEvents"));
        scrollExpandEvents.AddListener(() => Log.Info("Main Swipe scrollExpandEvents"));
        WireToHide(swiperFill);
        WireToHide(background);
        var trigger = scroll?.GetComponent<EventTrigger>();
        trigger?.BeginDrag.AddListener(ScrollBeginDrag);
        trigger?.EndDrag.AddListener(ScrollEngDrag);
    }

    private void WireToHide(GameObject? target)
    {
        var button = target?.GetComponent<Button>();
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(HideScroll);
    }

    // Nested layouts settle one after another when each fitter is switched off and on again in order.
    private IEnumerator SettleFitters()
    {
        if (contentSizeFitterOrder is null) yield break;
        foreach (var fitter in contentSizeFitterOrder)
        {
            yield return new WaitForSeconds(FitterStepSeconds);
            fitter.Enabled = false;
            yield return new WaitForSeconds(FitterStepSeconds);
            fitter.Enabled = true;
        }
    }
}
