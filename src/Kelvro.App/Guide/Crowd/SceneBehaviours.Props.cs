using Kelvro.Engine.Animation;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Navigation;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.App.Guide.Crowd;

/// <summary>
/// The scene props a package may place, with their settings: a patrol on the navigation mesh ("points": waypoint nodes,
/// "speed"), a clip picked by index, random materials ("materials": "#RRGGBB" colours or package textures) and meshes
/// ("meshes": built-in shapes), random and animation-event sounds on the node's audio source ("clips": package clips) and
/// a keyboard toggle ("key": a key name, "target": a node).
/// </summary>
public static partial class SceneBehaviours
{
    private static Component? CreateProp(GameObject target, BehaviourDescription d, PackageFiles package)
    {
        switch (d.Type)
        {
            case nameof(MoveAgent):
            {
                // The patrol walks on an agent of its own, made here when the node has none.
                var agent = target.GetComponent<NavMeshAgent>() ?? target.AddComponent<NavMeshAgent>();
                agent.Speed = d.Number("speed", agent.Speed);
                var patrol = target.AddComponent<MoveAgent>();
                patrol.points = d.NameList("points").Select(name => Sibling(target, name)?.Transform).OfType<Transform>().ToArray();
                return patrol;
            }
            case nameof(AnimationSelector):
            {
                var selector = target.AddComponent<AnimationSelector>();
                selector.index = (int)d.Number("index", selector.index);
                selector.animationDelay = d.Number("animationDelay", selector.animationDelay);
                selector.animationFrameLength = (int)d.Number("animationFrameLength", selector.animationFrameLength);
                return selector;
            }
            case nameof(MaterialRandomizer):
                return Randomize(target.AddComponent<MaterialRandomizer>(), r => r.materials = Materials(d, package));
            case nameof(MaterialRandomizerStatic):
                return Randomize(target.AddComponent<MaterialRandomizerStatic>(), r => r.materials = Materials(d, package));
            case nameof(MeshFilterRandomizer):
            {
                var randomizer = target.AddComponent<MeshFilterRandomizer>();
                randomizer.materials = d.NameList("meshes").Select(name => Enum.TryParse<PrimitiveType>(name, true, out var shape) ? PrimitiveMeshes.Get(shape) : null)
                    .OfType<Mesh>().ToArray();
                return randomizer;
            }
            case nameof(PlayRandomSoundsScript):
            {
                var sounds = target.AddComponent<PlayRandomSoundsScript>();
                sounds.audioClipArray = Clips(d, "clips", package);
                return sounds;
            }
            case nameof(PlayerAnimationSounds):
                return target.AddComponent<PlayerAnimationSounds>();
            case nameof(KeyToggle):
            {
                var toggle = target.AddComponent<KeyToggle>();
                toggle.key = d.NameList("key") is [{ } key] && Enum.TryParse<KeyCode>(key, true, out var code) ? code : KeyCode.None;
                toggle.target = d.NameList("target") is [{ } name] ? Sibling(target, name) : null;
                if (toggle.key == KeyCode.None) Log.Warning($"Package '{package.PackageKey}': {target.Name}'s KeyToggle has no known key.");
                return toggle;
            }
            default:
                return null;
        }
    }

    private static T Randomize<T>(T randomizer, Action<T> fill)
    {
        fill(randomizer);
        return randomizer;
    }

    private static Material[] Materials(BehaviourDescription d, PackageFiles package) =>
        d.NameList("materials").Select(entry => entry.StartsWith('#')
            ? Material.FromColor(Color.FromHex(entry))
            : new Material { Texture = Texture.Load(package.Resolve(entry)) }).ToArray();

    private static AudioClip[] Clips(BehaviourDescription d, string setting, PackageFiles package) =>
        d.NameList(setting).Select(clip => AudioClip.Load(package.ResolveClip(clip))).ToArray();
}
