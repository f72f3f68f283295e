namespace Kelvro.App.Core.Records;

/// <summary>The banner set of one locale of a time portal; the fields mean what the portal's fields of the same names mean.</summary>
public sealed class TimePortalVisuals
{
    public string? bannerImage11 { get; set; }

    public string? bannerImage169 { get; set; }

    public string? bannerImage916 { get; set; }

    public string? bannerVideo11 { get; set; }
}
