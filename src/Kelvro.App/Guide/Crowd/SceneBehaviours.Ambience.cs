using System.Reflection;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.App.Guide.Crowd;

/// <summary>
/// A period's own ambience player, placed by its content on the node tagged "AudioManager": "AudioUrartu",
/// "AudioByzantine", "AudioOttoman" or "AudioZuroza". Its settings name the player's fields: a source field takes the
/// audio sources of the named nodes ("horseAudio": ["Horse_0", …]; "mumbleAudio": ["Crowd"]), a clip field the package's
/// clips ("horseClips": ["audio/horse.ogg"]) and a number field its value ("animalMin": 12). The player is routed to the
/// world's period mixer, whose groups the guide's voice lowers.
/// </summary>
public static partial class SceneBehaviours
{
    private static Component? CreateAmbience(GameObject target, BehaviourDescription d, PackageFiles package)
    {
        AudioManager? player = d.Type switch
        {
            nameof(AudioUrartu) => target.AddComponent<AudioUrartu>(),
            nameof(AudioByzantine) => target.AddComponent<AudioByzantine>(),
            nameof(AudioOttoman) => target.AddComponent<AudioOttoman>(),
            nameof(AudioZuroza) => target.AddComponent<AudioZuroza>(),
            _ => null,
        };
        if (player is null) return null;
        var mixer = PeriodMixer.Of(World.Current);
        player.mixerGroups = PeriodMixer.Groups(mixer);
        player.guideMixer = mixer.FindGroup(PeriodMixer.Guide);
        foreach (var (name, value) in d.Numbers)
            if (Field(player, name, typeof(float)) is { } field) field.SetValue(player, value);
            else Unknown(package, d, name);
        foreach (var (name, entries) in d.Names)
        {
            if (Field(player, name, typeof(AudioClip[])) is { } clips)
                clips.SetValue(player, entries.Select(clip => AudioClip.Load(package.ResolveClip(clip))).ToArray());
            else if (Field(player, name, typeof(AudioSource[])) is { } sources)
                sources.SetValue(player, entries.Select(node => Sibling(target, node)?.GetComponent<AudioSource>()).OfType<AudioSource>().ToArray());
            else if (Field(player, name, typeof(AudioSource)) is { } source)
                source.SetValue(player, entries.Select(node => Sibling(target, node)?.GetComponent<AudioSource>()).FirstOrDefault(s => s is not null));
            else Unknown(package, d, name);
        }
        return player;
    }

    private static FieldInfo? Field(AudioManager player, string name, Type type) =>
        player.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } field && field.FieldType == type ? field : null;

    private static void Unknown(PackageFiles package, BehaviourDescription d, string setting) =>
        Log.Warning($"Package '{package.PackageKey}': {d.Type} has no setting '{setting}'; left out.");
}
