/*
 * Shapes the AccessibleTimePeriods change event; listeners must read the list themselves.
 */
namespace Kelvro.App.Portals;

public delegate void AccessibleTimePeriodsChangedHandler();
