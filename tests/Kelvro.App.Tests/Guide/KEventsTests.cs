/*
 * Checks how KEvents delivers its notifications: in subscription order, and quietly when a raise
 * finds no handler. The events are static, so the test detaches its handlers in a finally block.
 */
using Kelvro.App.Portals;

namespace Kelvro.App.Tests.Guide;

public class KEventsTests
{
    [Fact]
    public void Handlers_run_in_subscription_order_and_a_raise_without_handlers_does_nothing()
    {
        KEvents.RaiseTimePeriodLoaded();
        KEvents.RaiseSiteEntered();

        var calls = new List<string>();
        TimePeriodLoadedHandler first = () => calls.Add("first");
        TimePeriodLoadedHandler second = () => calls.Add("second");
        SiteEnteredHandler entered = () => calls.Add("entered");
        KEvents.TimePeriodLoaded += first;
        KEvents.TimePeriodLoaded += second;
        KEvents.SiteEntered += entered;
        try
        {
            KEvents.RaiseTimePeriodLoaded();
            KEvents.RaiseSiteEntered();
            KEvents.RaiseSiteExited();
            Assert.Equal(["first", "second", "entered"], calls);

            KEvents.TimePeriodLoaded -= first;
            // The thread is joined before the count is read: it stays at 3 although second is
            // still subscribed, so a raise from another thread reaches no handler.
            var otherThread = new Thread(KEvents.RaiseTimePeriodLoaded);
            otherThread.Start();
            otherThread.Join();
            Assert.Equal(3, calls.Count);
            KEvents.RaiseTimePeriodLoaded();
            Assert.Equal("second", calls[^1]);
        }
        finally
        {
            // Repeated here in case an assertion failed before first was detached above.
            KEvents.TimePeriodLoaded -= first;
            KEvents.TimePeriodLoaded -= second;
            KEvents.SiteEntered -= entered;
        }
    }
}
