using Kelvro.App.Events;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;

namespace Kelvro.App.UI;

/// <summary>
/// Base of every full-screen panel. A panel registers with the <see cref="UIController"/> among its parents when it wakes
/// and starts hidden; other code finds it by key (<see cref="GetPanel"/>) and opens it with <see cref="Show"/>; its back
/// or close button calls <c>Hide(true)</c>. <see cref="_containerGO"/> (by default the child "Container") is active
/// exactly while the panel is shown. A view builds the container first and adds the panel last. Main thread only.
/// </summary>
public abstract class UIPanel : Behaviour
{
    public delegate UIPanel? GetInstanceDelegate(PANELS key);

    /// <summary>The child taken as the content object when <see cref="_containerGO"/> is unset at wake.</summary>
    public const string ContainerName = "Container";

    // One world per thread (the engine's rule), so the shared controller and the lookup are per thread too.
    [ThreadStatic] private static UIController? _uiController;
    [ThreadStatic] private static GetInstanceDelegate? _getInstance;

    /// <summary>The panel's content object.</summary>
    public GameObject? _containerGO;

    /// <summary>What the bars show while this panel is the top of the history.</summary>
    public TopBottomBarNeeds topBottomBarNeeds;

    private bool _isVisible;

    /// <summary>The controller the most recently registered panel found; none once it is destroyed.</summary>
    public static UIController? uiController => IsAlive(_uiController) ? _uiController : null;

    /// <summary>The lookup, bound by the enabled controller.</summary>
    public static GetInstanceDelegate? GetInstance
    {
        get => _getInstance;
        set => _getInstance = value;
    }

    public bool isVisible => _isVisible;

    public abstract PANELS Key { get; }

    /// <summary>Whether <see cref="OnShow"/> runs again when the panel comes back as the top of the history.</summary>
    public abstract bool shouldRefreshOnReturn { get; }

    /// <summary>The registered panel with this key; nothing (with the warning "GetPanel not found") when no controller is enabled or no panel has the key.</summary>
    public static UIPanel? GetPanel(PANELS key)
    {
        if (_getInstance is { } lookup) return lookup(key);
        Log.Warning("GetPanel not found");
        return null;
    }

    /// <summary>The panel to use as home: the event home page while an event is current, else the home screen.</summary>
    public static UIPanel? GetHomePanel()
    {
        var key = HasCurrentEvent() ? PANELS.KEventHome : PANELS.Home;
        Log.Warning($"Home Panel {key}");
        return GetPanel(key);
    }

    /// <summary>Makes the panel the current screen; nothing when it is already visible.</summary>
    public void Show()
    {
        if (_isVisible) return;
        uiController?.AddPanelToStack(this);
        SetShown(true);
        FadeIn();
        OnShow();
    }

    /// <summary>
    /// Hides the panel; with <paramref name="removeFromStack"/> it first takes the top entry off the history and brings
    /// back the screen below (or home), so that screen is shown before this panel's <see cref="OnHide"/> runs.
    /// </summary>
    public void Hide(bool removeFromStack)
    {
        if (removeFromStack) uiController?.RemovePanelFromStack(this);
        OnHide();
        SetShown(false);
    }

    /// <summary>Shows again a panel that has become the top of the history; history and bars stay as they are.</summary>
    public void Refresh()
    {
        SetShown(true);
        if (shouldRefreshOnReturn) OnShow();
    }

    /// <summary>The panels scene loading shows, in order, to arrive at this one.</summary>
    public virtual List<PANELS> GetDestinationStack() => new() { Key };

    protected abstract void OnShow();

    protected abstract void OnHide();

    protected override void Awake()
    {
        var controller = GetComponentInParent<UIController>();
        if (controller is null)
        {
            Log.Error("UIController not found on parent");
            return;
        }
        _uiController = controller;
        controller.AddPanelToController(this);
        _containerGO ??= Transform.Find(ContainerName)?.GameObject;
        _containerGO?.SetActive(false);
    }

    // A container with a canvas group fades in over 0.25 s when the panel is opened (not when it comes back).
    private void FadeIn()
    {
        var group = _containerGO?.GetComponent<CanvasGroup>();
        if (group is null) return;
        group.Alpha = 0;
        group.TweenAlpha(1, 0.25f).SetEase(Ease.OutCubic);
    }

    private void SetShown(bool shown)
    {
        _containerGO?.SetActive(shown);
        _isVisible = shown;
    }

    internal static bool HasCurrentEvent() => KEventController.instance?.currentKEvent is not null;
}
