namespace Kelvro.App.Events;

/// <summary>The kinds of the collecting scene's bottom sheet.</summary>
public enum KEventSwipeType
{
    CreatePortal = 1,
    ZebAllBeCollected = 2,
    ZebLimitCompleted = 3,
    ZebAllCollected = 4,
}
