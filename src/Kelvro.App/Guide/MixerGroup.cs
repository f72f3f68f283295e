using Kelvro.Engine.Audio;

namespace Kelvro.App.Guide;

/// <summary>One ambience group of a period's mixer, set in the content: its exposed volume and its two levels in dB.</summary>
public sealed class MixerGroup
{
    public string? mixerGroupName;

    /// <summary>The mixer parameter that holds the group's volume.</summary>
    public string? exposedParameter;

    public AudioMixerGroup? mixerGroup;

    /// <summary>Volume while the guide is silent.</summary>
    public float defaultVolume;

    /// <summary>Volume while the guide speaks.</summary>
    public float targetVolume;
}
