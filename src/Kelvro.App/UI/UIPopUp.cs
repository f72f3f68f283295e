using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Animation;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// Base of every modal popup, one per key. A popup registers with the <see cref="UIController"/> among its parents when
/// it wakes and starts hidden on its own canvas (sorting layer "PopUp", order 1). Concrete popups make requests with
/// their data (<c>CreateRequest</c>); the controller's stack shows one request at a time. Main thread only.
/// </summary>
public abstract class UIPopUp : Behaviour
{
    public delegate UIPopUp? GetInstanceDelegate(POPUPS key);

    public const string SortingLayer = "PopUp";

    /// <summary>The child taken as the content object when <see cref="_containerGO"/> is unset at wake.</summary>
    public const string ContainerName = "Container";

    [ThreadStatic] private static GetInstanceDelegate? _getInstance;

    /// <summary>The popup's content object.</summary>
    public GameObject? _containerGO;

    /// <summary>The popup's own canvas; the one on its object when unset.</summary>
    public Canvas? _canvas;

    /// <summary>The controller this popup registered with.</summary>
    public UIController? _uiController;

    /// <summary>The request the popup shows or last showed.</summary>
    protected PopUpRequest? _currentRequest;

    public static GetInstanceDelegate? GetInstance
    {
        get => _getInstance;
        set => _getInstance = value;
    }

    public abstract POPUPS Key { get; }

    public PopUpRequest? currentRequest => _currentRequest;

    public bool isShown => IsAlive(_containerGO) && _containerGO.ActiveSelf;

    /// <summary>The registered popup with this key, through the enabled controller.</summary>
    public static UIPopUp? GetPopUp(POPUPS key)
    {
        if (_getInstance is { } lookup) return lookup(key);
        Log.Warning("GetPopUp not found");
        return null;
    }

    protected void AddRequest(PopUpRequest request) => _uiController?.AddPopUpRequestToStack(request);

    protected void Show(PopUpRequest request)
    {
        _currentRequest = request;
        _containerGO?.SetActive(true);
        FadeIn();
        OnShow();
    }

    /// <summary>Points a text at a key of the "UIText" table; an empty key hides the line.</summary>
    protected static void SetKey(LocalizedText? text, string? key)
    {
        if (text is null) return;
        bool shown = !string.IsNullOrEmpty(key);
        text.GameObject.SetActive(shown);
        if (shown) text.SetReference(UiKit.StringTable, key!);
    }

    /// <summary>Replaces a button's click listeners with one handler.</summary>
    protected static void Wire(Button? button, Action handler)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    private void FadeIn()
    {
        var group = _containerGO?.GetComponent<CanvasGroup>();
        if (group is null) return;
        group.Alpha = 0;
        group.TweenAlpha(1, 0.25f).SetEase(Ease.OutCubic);
    }

    protected void Hide(bool removeFromStack)
    {
        _containerGO?.SetActive(false);
        OnHide();
        if (removeFromStack && _currentRequest is not null) _uiController?.RemovePopUpRequestFromStack(_currentRequest);
    }

    protected abstract void OnShow();

    protected abstract void OnHide();

    protected override void Awake()
    {
        _uiController = GetComponentInParent<UIController>();
        if (_uiController is null)
        {
            Log.Error("UIController not found on parent");
            return;
        }
        _uiController.AddPopUpToController(this);
        _containerGO ??= Transform.Find(ContainerName)?.GameObject;
        _containerGO?.SetActive(false);
        _canvas ??= GetComponent<Canvas>();
        if (_canvas is null) return;
        _canvas.OverrideSorting = true;
        _canvas.SortingLayerName = SortingLayer;
        _canvas.SortingOrder = 1;
    }
}
