namespace Kelvro.App.Portals;

/// <summary>
/// The AR scene's event hub: bare signals from the entry portal and the content loader to every component that reacts to them.
/// Handlers run synchronously on the main thread in the order they subscribed; a raise without handlers does nothing.
/// Components subscribe while enabled and unsubscribe when disabled, so no stale handler outlives its scene.
/// </summary>
public static class KEvents
{
    // One world per thread (the engine's rule), so the handler lists are per thread too.
    [ThreadStatic] private static TimePeriodLoadedHandler? _timePeriodLoaded;
    [ThreadStatic] private static TimePeriodReleasedHandler? _timePeriodReleased;
    [ThreadStatic] private static SiteEnteredHandler? _siteEntered;
    [ThreadStatic] private static SiteExitedHandler? _siteExited;
    [ThreadStatic] private static AREnteredHandler? _arEntered;
    [ThreadStatic] private static ARExitingHandler? _arExiting;
    [ThreadStatic] private static TimePeriodPortalOpenedHandler? _timePeriodPortalOpened;
    [ThreadStatic] private static TimePeriodPortalClosedHandler? _timePeriodPortalClosed;

    /// <summary>A period's content is loaded and placed; always followed at once by SiteEntered.</summary>
    public static event TimePeriodLoadedHandler? TimePeriodLoaded
    {
        add => _timePeriodLoaded += value;
        remove => _timePeriodLoaded -= value;
    }

    /// <summary>The loaded content has been released.</summary>
    public static event TimePeriodReleasedHandler? TimePeriodReleased
    {
        add => _timePeriodReleased += value;
        remove => _timePeriodReleased -= value;
    }

    /// <summary>The user is inside the loaded period; raised right after TimePeriodLoaded.</summary>
    public static event SiteEnteredHandler? SiteEntered
    {
        add => _siteEntered += value;
        remove => _siteEntered -= value;
    }

    /// <summary>The user left the site; raised right after TimePeriodReleased when the release is an exit.</summary>
    public static event SiteExitedHandler? SiteExited
    {
        add => _siteExited += value;
        remove => _siteExited -= value;
    }

    /// <summary>Declared for subscribers; nothing raises it, so it has no raise method.</summary>
    public static event AREnteredHandler? AREntered
    {
        add => _arEntered += value;
        remove => _arEntered -= value;
    }

    /// <summary>Declared for subscribers; nothing raises it, so it has no raise method.</summary>
    public static event ARExitingHandler? ARExiting
    {
        add => _arExiting += value;
        remove => _arExiting -= value;
    }

    /// <summary>The entry portal has been placed and shown.</summary>
    public static event TimePeriodPortalOpenedHandler? TimePeriodPortalOpened
    {
        add => _timePeriodPortalOpened += value;
        remove => _timePeriodPortalOpened -= value;
    }

    /// <summary>The entry portal has been hidden, walked into or walked away from.</summary>
    public static event TimePeriodPortalClosedHandler? TimePeriodPortalClosed
    {
        add => _timePeriodPortalClosed += value;
        remove => _timePeriodPortalClosed -= value;
    }

    public static void RaiseTimePeriodLoaded() => _timePeriodLoaded?.Invoke();

    public static void RaiseTimePeriodReleased() => _timePeriodReleased?.Invoke();

    public static void RaiseSiteEntered() => _siteEntered?.Invoke();

    public static void RaiseSiteExited() => _siteExited?.Invoke();

    public static void RaiseTimePeriodPortalOpened() => _timePeriodPortalOpened?.Invoke();

    public static void RaiseTimePeriodPortalClosed() => _timePeriodPortalClosed?.Invoke();
}
