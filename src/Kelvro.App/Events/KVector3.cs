namespace Kelvro.App.Events;

/// <summary>A position in the AR scene, in metres.</summary>
public sealed class KVector3
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }
}
