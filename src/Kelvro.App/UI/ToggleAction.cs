using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.UI;

/// <summary>Runs <see cref="isOnEvents"/> or <see cref="isOffEvents"/> as the toggle on its object changes, and once when it wakes.</summary>
public sealed class ToggleAction : Behaviour
{
    public Toggle? _toggle;
    public UiEvent? isOnEvents;
    public UiEvent? isOffEvents;

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null) return;
        _toggle.OnValueChanged.AddListener(Listener);
        Listener(_toggle.IsOn);
    }

    private void Listener(bool _)
    {
        if (_toggle!.IsOn) isOnEvents?.Invoke();
        else isOffEvents?.Invoke();
    }
}
