using System.Runtime.CompilerServices;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>
/// The mixer of the time periods, one per world: the groups "Ambience", "Animals", "Music" and "Mumble" that period content
/// routes its sources to (each volume exposed as "&lt;group&gt;Volume", the murmur's as "MumbleVolume"), and "Guide" for the voice.
/// </summary>
public static class PeriodMixer
{
    public const string Ambience = "Ambience";
    public const string Animals = "Animals";
    public const string Music = "Music";
    public const string Mumble = "Mumble";
    public const string Guide = "Guide";

    /// <summary>The ambience groups in the order of an ambience player's <c>mixerGroups</c>; the murmur is the fourth.</summary>
    public static readonly string[] AmbienceGroups = [Ambience, Animals, Music, Mumble];

    /// <summary>How far each ambience group is lowered while the guide speaks, in dB.</summary>
    public const float DuckedDb = -12f;

    private static readonly ConditionalWeakTable<World, AudioMixer> Mixers = new();

    public static AudioMixer Of(World world) => Mixers.GetValue(world, _ => Create());

    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("Periods");
        foreach (var name in AmbienceGroups) mixer.ExposeParameter(name + "Volume", mixer.AddGroup(name));
        mixer.AddGroup(Guide);
        return mixer;
    }

    /// <summary>The ambience groups of <paramref name="mixer"/> as an ambience player holds them: 0 dB while the guide is silent.</summary>
    public static MixerGroup[] Groups(AudioMixer mixer) => AmbienceGroups.Select(name => new MixerGroup
    {
        mixerGroupName = name,
        exposedParameter = name + "Volume",
        mixerGroup = mixer.FindGroup(name),
        defaultVolume = 0f,
        targetVolume = DuckedDb,
    }).ToArray();
}
