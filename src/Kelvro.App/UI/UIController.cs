using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.UI;

/// <summary>
/// The navigation hub of a scene with screens: the registry of panels and popups, the panel history (last entry = top;
/// back pops the top and shows the entry below, or home when the history runs empty) and the popup stack over the dimming
/// backdrop (one popup shown at a time; the one below comes back when the top one closes). While enabled it answers the
/// lookups of <see cref="UIPanel.GetPanel"/> and <see cref="UIPopUp.GetPopUp"/>. Main thread only.
/// </summary>
public sealed class UIController : Behaviour
{
    public TopBarController? _topBar;
    public BottomBarController? _bottomBar;
    public TransparentBackgroundPopUp? _popUpTransparentBackground;

    private readonly List<UIPanel> _uiPanels = new();
    private readonly List<PANELS> _panelStack = new();
    private readonly List<UIPopUp> _uiPopUps = new();
    private readonly List<PopUpRequest> _popUpStack = new();

    /// <summary>The panel history; the last entry is the top.</summary>
    public IReadOnlyList<PANELS> panelStack => _panelStack;

    /// <summary>The popup stack; the last entry is shown.</summary>
    public IReadOnlyList<PopUpRequest> popUpStack => _popUpStack;

    public IReadOnlyList<UIPanel> uiPanels => _uiPanels;

    public IReadOnlyList<UIPopUp> uiPopUps => _uiPopUps;

    public void AddPanelToController(UIPanel panel)
    {
        if (_uiPanels.Contains(panel))
        {
            Log.Error("attempting to initialize uipanel twice");
            return;
        }
        _uiPanels.Add(panel);
    }

    public void AddPopUpToController(UIPopUp popUp)
    {
        if (_uiPopUps.Contains(popUp))
        {
            Log.Warning("attempting to initialize uipopup twice");
            return;
        }
        _uiPopUps.Add(popUp);
    }

    /// <summary>The one registered panel with this key; nothing (with a warning) when none has it.</summary>
    public UIPanel? GetPanel(PANELS key)
    {
        var panel = FindPanel(key);
        if (panel is null) Log.Warning("GetPanel not found");
        return panel;
    }

    /// <summary>The one registered popup with this key; nothing (with a warning) when none has it.</summary>
    public UIPopUp? GetPopUp(POPUPS key)
    {
        var popUp = Single(_uiPopUps, p => p.Key == key, key.ToString());
        if (popUp is null) Log.Warning("GetPopUp not found");
        return popUp;
    }

    /// <summary>
    /// Called by <see cref="UIPanel.Show"/>: the bars take the panel's needs, every visible panel of the history hides (staying
    /// in it), the key is appended and the bottom bar lights the panel's tab.
    /// </summary>
    public void AddPanelToStack(UIPanel panel)
    {
        ApplyBarNeeds(panel.topBottomBarNeeds);
        foreach (var key in _panelStack.ToArray())
        {
            var shown = FindPanel(key);
            if (shown is not null && shown.isVisible) shown.Hide(false);
        }
        _panelStack.Add(panel.Key);
        FollowTop();
    }

    /// <summary>
    /// The back action: removes the top entry of the history (whichever panel asks; the asking panel's key only has to be
    /// on it), then shows <see cref="PANELS.Home"/> when the history is empty, else refreshes the new top and gives the bars its needs.
    /// </summary>
    public void RemovePanelFromStack(UIPanel panel)
    {
        if (!_panelStack.Contains(panel.Key))
        {
            Log.Error("RemovePanelFromStack(): attempting to remove panel that doesn't exist in stack");
            return;
        }
        _panelStack.RemoveAt(_panelStack.Count - 1);
        if (_panelStack.Count == 0)
        {
            GetPanel(PANELS.Home)?.Show();
            return;
        }
        var top = GetPanel(_panelStack[^1]);
        FollowTop();
        if (top is null) return;
        top.Refresh();
        ApplyBarNeeds(top.topBottomBarNeeds);
    }

    /// <summary>Keeps only the <see cref="PANELS.Home"/> entries of the history and appends <paramref name="clearer"/>; shows and hides nothing.</summary>
    public void ClearStackForHome(PANELS clearer)
    {
        _panelStack.RemoveAll(key => key != PANELS.Home);
        _panelStack.Add(clearer);
        FollowTop();
    }

    /// <summary>
    /// Empties the history as a new start has it: every panel on it that is shown hides (its <c>OnHide</c> runs), then no
    /// entry is left, so nothing that was opened before can come back with the back action. Used after a sign-out.
    /// </summary>
    public void ClearHistory()
    {
        foreach (var key in _panelStack.Distinct().ToArray())
        {
            var shown = FindPanel(key);
            if (shown is not null && shown.isVisible) shown.Hide(false);
        }
        _panelStack.Clear();
        FollowTop();
    }

    /// <summary>Hides the shown popup (its request stays), stacks the request, shows it and the backdrop.</summary>
    public void AddPopUpRequestToStack(PopUpRequest request)
    {
        if (_popUpStack.Count > 0) _popUpStack[^1].hidePopUpRequest?.Invoke();
        _popUpStack.Add(request);
        request.showPopUpRequest?.Invoke(request);
        _popUpTransparentBackground?.Show();
    }

    /// <summary>Unstacks the request; the request below is shown again from its own data, or the backdrop hides.</summary>
    public void RemovePopUpRequestFromStack(PopUpRequest request)
    {
        if (!_popUpStack.Remove(request))
        {
            Log.Warning("RemovePopUpFromStack(): attempting to remove popup request that doesn't exist in stack");
            return;
        }
        if (_popUpStack.Count == 0)
        {
            _popUpTransparentBackground?.Hide();
            return;
        }
        var top = _popUpStack[^1];
        top.showPopUpRequest?.Invoke(top);
    }

    protected override void OnEnable()
    {
        UIPanel.GetInstance = GetPanel;
        UIPopUp.GetInstance = GetPopUp;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(UIPanel.GetInstance?.Target, this)) UIPanel.GetInstance = null;
        if (ReferenceEquals(UIPopUp.GetInstance?.Target, this)) UIPopUp.GetInstance = null;
    }

    // The bottom bar's lit tab names the panel at the top of the history, whichever way it got there.
    private void FollowTop()
    {
        if (IsAlive(_bottomBar)) _bottomBar.FollowPanel(_panelStack.Count > 0 ? _panelStack[^1] : null);
    }

    private void ApplyBarNeeds(TopBottomBarNeeds needs)
    {
        if (IsAlive(_topBar)) _topBar.UpdateTopBarVisibility(needs);
        if (IsAlive(_bottomBar)) _bottomBar.UpdateBottomBarVisibility(needs);
    }

    private UIPanel? FindPanel(PANELS key) => Single(_uiPanels, p => p.Key == key, key.ToString());

    // Two registered entries with one key are a set-up error: say so rather than pick one.
    private static T? Single<T>(List<T> registered, Func<T, bool> match, string key) where T : EngineObject
    {
        T? found = null;
        foreach (var entry in registered)
        {
            if (!IsAlive(entry) || !match(entry)) continue;
            if (found is not null)
                throw new InvalidOperationException($"Two registered entries answer the key {key}: '{found.Name}' and '{entry.Name}'.");
            found = entry;
        }
        return found;
    }
}
