using Kelvro.App.Portals;

namespace Kelvro.App.Guide;

/// <summary>A story point of the guide (TimePortals/{id}/speechPoints/{documentId}).</summary>
public sealed class SpeechPoint
{
    public string? documentId { get; set; }

    public string? speechPointNameKey { get; set; }

    public string? speechPointDescKey { get; set; }

    public KPoint3? position { get; set; }

    public KPoint3? rotation { get; set; }

    /// <summary>Where the point's trigger lies, in content coordinates.</summary>
    public KPoint3? trigger { get; set; }

    /// <summary>Culture name ("tr-TR", "en-US") to the narration content key in that language.</summary>
    public Dictionary<string, string> speechPointSound { get; set; } = new();

    public bool status { get; set; }

    public int orvelReward { get; set; }
}
