namespace Kelvro.App.Events;

/// <summary>The media of one locale of an event or location.</summary>
public sealed class KVisual
{
    public List<string>? banners { get; set; }
    public string? image11 { get; set; }
    public string? image169 { get; set; }
    public string? image916 { get; set; }
    public string? video11 { get; set; }
    public string? video169 { get; set; }
}
