using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Events;

/// <summary>The event-status sheet's figures, drawn each time the sheet opens: the event's tokens left and today's finds.</summary>
public sealed class EventStatusContent : Behaviour
{
    public Text? eventName, remaining, today;

    protected override void OnEnable()
    {
        var kEvent = KEventController.instance?.currentKEvent;
        if (eventName is not null) eventName.Value = Core.Services.LocalizationUtility.TranslatedOrAsWritten(kEvent?.name);
        if (remaining is not null) remaining.Value = KEventHomePanel.FormatCount(kEvent?.remaining?.zebCount ?? 0) is { Length: > 0 } count ? count : "0";
        var statistic = KEventCollectibleController.instance?.collecting?.userCurrentStatistic;
        if (today is not null && statistic is not null)
            today.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}",
                (statistic.total?.zebCount ?? 0) - (statistic.remaining?.zebCount ?? 0), statistic.total?.zebCount ?? 0);
    }
}
