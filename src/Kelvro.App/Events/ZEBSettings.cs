namespace Kelvro.App.Events;

/// <summary>AppSettings/ZEBSettings: the media of the about-the-tokens page per locale code.</summary>
public sealed class ZEBSettings
{
    public Dictionary<string, KVisual>? visuals { get; set; }
}
