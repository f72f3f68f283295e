/*
 * Counts the events a sender component reports when its object is enabled and its button pressed,
 * with each trigger switched on or off.
 */
using Kelvro.App.Core.Analytics;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Core.Analytics;

public sealed class AnalyticEventSenderTests
{
    [Theory]
    [InlineData(true, true, 4)]
    [InlineData(false, true, 2)]
    [InlineData(true, false, 2)]
    public void A_sender_reports_on_each_enable_and_each_press_as_configured(bool isButton, bool onEnable, int expected)
    {
        using var harness = new AppHarness();
        var target = new GameObject("sender");
        // Kept inactive until the flags are set, so that the first enable already sees them.
        target.SetActive(false);
        var button = target.AddComponent<Button>();
        var sender = target.AddComponent<AnalyticEventSender>();
        sender.isButton = isButton;
        sender.onEnable = onEnable;
        sender.editorRefEvent = AnalyticsManager.Events.app_timeportal_homepage_display;

        target.SetActive(true);
        button.OnClick.Invoke();
        target.SetActive(false);
        target.SetActive(true);
        button.OnClick.Invoke();

        // Two enables and two presses give 4 with both flags on, and 2 when either is off.
        Assert.Equal(expected, harness.Analytics.EventNames.Count());
        Assert.All(harness.Analytics.EventNames, name => Assert.Equal("app_timeportal_homepage_display", name));
    }
}
