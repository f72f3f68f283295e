namespace Kelvro.App.Core;

/// <summary>What the version check found.</summary>
public enum UpdateDecision
{
    UpToDate,
    OptionalUpdate,
    ForcedUpdate,
}
