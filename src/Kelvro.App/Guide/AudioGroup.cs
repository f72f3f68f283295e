namespace Kelvro.App.Guide;

/// <summary>The clips of one built-in speech, played in order.</summary>
public sealed class AudioGroup
{
    public List<AudioData> audioDatas = new();
}
