using Kelvro.Engine.Audio;

namespace Kelvro.App.Guide;

/// <summary>One clip of a built-in speech, set in the scene.</summary>
public sealed class AudioData
{
    public string? audioClipId;
    public AudioClip? _audioClip;
}
