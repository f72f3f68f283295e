namespace Kelvro.App.Core.Records;

/// <summary>A portal category (collection "TimePortalTypes").</summary>
public sealed class TimePortalTypes
{
    public string? documentId { get; set; }

    /// <summary>Never filled by the loader.</summary>
    public string? createdAt { get; set; }

    /// <summary>Read, but no reader filters on it.</summary>
    public bool status { get; set; }

    /// <summary>The category's identity (matched against <see cref="TimePortal.timePortalType"/>) and its label's localization key.</summary>
    public string? timePortalTypeName { get; set; }

}
