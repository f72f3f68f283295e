namespace Kelvro.Engine.UI.Animation;

/// <summary>A named clip of tracks (a popup's "Show" or "Hide"), played by a <see cref="ClipPlayer"/>.</summary>
public sealed class PropertyClip
{
    public PropertyClip(string name, params ClipTrack[] tracks)
    {
        Name = name;
        Tracks = tracks;
    }

    public string Name { get; }
    public IReadOnlyList<ClipTrack> Tracks { get; }
    public bool Loop { get; init; }

    public float Length => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Length);
}
