namespace Kelvro.App.Guide;

/// <summary>The guide's built-in speeches of one language, by group number (0 opening, 6 closing).</summary>
public sealed class GuideAudioList
{
    /// <summary>A label for the reader of the scene.</summary>
    public string? language;
    public List<AudioGroup> audioGroups = new();
}
