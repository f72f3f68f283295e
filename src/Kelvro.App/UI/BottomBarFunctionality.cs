namespace Kelvro.App.UI;

/// <summary>The bottom bar's tab arrangement; 0 until the first screen sets one.</summary>
public enum BottomBarFunctionality
{
    /// <summary>No event: the home tab is the time-portal home, the secondary tab leads to the event page.</summary>
    TimePortalsFirst = 1,

    /// <summary>An event is current: the home tab is the event page, the secondary tab leads to the time-portal home.</summary>
    EventFirst = 2,
}
