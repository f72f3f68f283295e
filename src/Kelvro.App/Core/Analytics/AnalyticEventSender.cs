using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Core.Analytics;

/// <summary>Sends one configured event when its button is pressed and/or each time its object is enabled, so screens need no code.</summary>
public sealed class AnalyticEventSender : Behaviour
{
    public bool isButton;
    public bool onEnable;
    public AnalyticsManager.Events editorRefEvent = AnalyticsManager.Events.app_login_button_login;

    private Button? _ownButton;

    protected override void Awake()
    {
        if (!isButton) return;
        _ownButton = GetComponent<Button>();
        _ownButton?.OnClick.AddListener(SendConfiguredEvent);
    }

    protected override void OnEnable()
    {
        if (onEnable) SendEvent(editorRefEvent);
    }

    protected override void OnDestroy() => _ownButton?.OnClick.RemoveListener(SendConfiguredEvent);

    public void SendEvent(AnalyticsManager.Events referenceEvent) => AnalyticsManager.LogEvent(referenceEvent);

    private void SendConfiguredEvent() => SendEvent(editorRefEvent);
}
