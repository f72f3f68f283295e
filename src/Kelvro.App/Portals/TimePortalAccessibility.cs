namespace Kelvro.App.Portals;

/// <summary>The action state of a portal sheet: which action button shows.</summary>
public enum TimePortalAccessibility
{
    Waiting = -1,
    Discovery = 0,
    ComingSoon = 1,
}
