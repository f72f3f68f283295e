using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Events;

/// <summary>
/// The event-status sheet's figures: the event's tokens left, read from the current event every screen shares and drawn
/// again whenever it changes while the sheet is open, and today's finds.
/// </summary>
public sealed class EventStatusContent : Behaviour
{
    public Text? eventName, remaining, today;

    private KEventController? _holder;

    protected override void OnEnable()
    {
        _holder = KEventController.instance;
        if (_holder is not null) _holder.currentKEventChanged += Draw;
        Draw(_holder?.currentKEvent);
    }

    protected override void OnDisable()
    {
        if (_holder is not null) _holder.currentKEventChanged -= Draw;
        _holder = null;
    }

    private void Draw(KEvent? kEvent)
    {
        if (eventName is not null) eventName.Value = Core.Services.LocalizationUtility.TranslatedOrAsWritten(kEvent?.name);
        if (remaining is not null) remaining.Value = KEventHomePanel.FormatCount(kEvent?.remaining?.zebCount ?? 0);
        var statistic = KEventCollectibleController.instance?.collecting?.userCurrentStatistic;
        if (today is not null && statistic is not null)
            today.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}",
                (statistic.total?.zebCount ?? 0) - (statistic.remaining?.zebCount ?? 0), statistic.total?.zebCount ?? 0);
    }
}
