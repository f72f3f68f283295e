/*
 * Turns a package's behaviour descriptions into components on scene nodes. Register hands Create
 * to the factory registry under the behaviour kind; Create switches on the type name, adds the
 * component and copies its settings. Types it has no case for go on to CreateProp, then
 * CreateAmbience, and a name that all three miss is logged and yields null. Settings that name
 * other nodes are resolved through Sibling during creation, so those nodes must already exist by
 * then.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.App.Guide.Crowd;

/// <summary>
/// The period content's behaviours: each "behaviour" component of a package names one of the crowd, prop and ambience
/// components here and gives its settings. A name not listed is left out with a warning. Node names in settings are looked
/// up among the node's earlier siblings, which are built before it, else in the whole scene.
/// </summary>
public static partial class SceneBehaviours
{
    /// <summary>
    /// Create does not consult this list: a new behaviour needs its name here and also a case in
    /// Create, CreateProp or CreateAmbience.
    /// </summary>
    public static readonly IReadOnlyList<string> Types =
        [nameof(PingPong), nameof(WheelRotation), nameof(AnimatedTextureScript), nameof(CullAnimators), nameof(CullProps), nameof(ForceOnStart),
         nameof(MoveAgent), nameof(AnimationSelector), nameof(MaterialRandomizer), nameof(MaterialRandomizerStatic), nameof(MeshFilterRandomizer),
         nameof(PlayRandomSoundsScript), nameof(PlayerAnimationSounds), nameof(KeyToggle),
         nameof(AudioUrartu), nameof(AudioByzantine), nameof(AudioOttoman), nameof(AudioZuroza)];

    public static void Register(ComponentFactoryRegistry registry) => registry.Register(ComponentKinds.Behaviour, Create);

    public static Component? Create(GameObject target, ComponentDescription description, PackageFiles package)
    {
        if (description is not BehaviourDescription d) return null;
        switch (d.Type)
        {
            case nameof(PingPong):
            {
                var walker = target.AddComponent<PingPong>();
                // The field's own initial value is passed as the fallback, so the default of 4
                // seconds is kept in one place, the component. The other cases do the same.
                walker.timeToEndPoint = d.Number("timeToEndPoint", walker.timeToEndPoint);
                // Both ends fall back to the node's present local position, so a package that
                // gives only "to" makes the object walk from where it was placed.
                walker.startPoint = Point(target, "Start", d.Vector("from", target.Transform.LocalPosition));
                walker.endPoint = Point(target, "End", d.Vector("to", target.Transform.LocalPosition));
                return walker;
            }
            case nameof(WheelRotation):
            {
                var wheel = target.AddComponent<WheelRotation>();
                wheel.rotationsPerMinute = d.Number("rotationsPerMinute", wheel.rotationsPerMinute);
                return wheel;
            }
            case nameof(AnimatedTextureScript):
            {
                var scroll = target.AddComponent<AnimatedTextureScript>();
                scroll.speedX = d.Number("speedX", scroll.speedX);
                scroll.speedY = d.Number("speedY", scroll.speedY);
                return scroll;
            }
            case nameof(CullAnimators):
            {
                var cull = target.AddComponent<CullAnimators>();
                cull.range = d.Number("range", cull.range);
                cull.interval = d.Number("interval", cull.interval);
                return cull;
            }
            case nameof(CullProps):
            {
                var cull = target.AddComponent<CullProps>();
                cull.range = d.Number("range", cull.range);
                // Names that resolve to no node come back null and are dropped by OfType, so the
                // array can be shorter than the list of names.
                cull.props = d.NameList("props").Select(name => Sibling(target, name)).OfType<GameObject>().ToArray();
                return cull;
            }
            case nameof(ForceOnStart):
            {
                var push = target.AddComponent<ForceOnStart>();
                push.force = d.Vector("force", Vector3.Zero);
                push.relativeForce = d.Vector("relativeForce", Vector3.Zero);
                return push;
            }
            default:
                // Both helpers return null only for a type they have no case for, so the order of
                // the two calls does not matter and the warning means an unknown name.
                if (CreateProp(target, d, package) is { } prop) return prop;
                if (CreateAmbience(target, d, package) is { } ambience) return ambience;
                Log.Warning($"Package '{package.PackageKey}': no behaviour '{d.Type}'; left out.");
                return null;
        }
    }

    // A waypoint beside the node, in its parent's space, named after it.
    private static GameObject Point(GameObject target, string suffix, Vector3 local)
    {
        // Parented to the node's parent rather than to the node itself, so the waypoint does not
        // move along with the walker.
        var point = new GameObject(target.Name + "_" + suffix, target.Transform.Parent);
        point.Transform.LocalPosition = local;
        return point;
    }

    /// <summary>
    /// The parent's lookup comes first, so a nearby node wins over one of the same name elsewhere.
    /// A node without a parent goes straight to the scene-wide search, and null means neither found
    /// it.
    /// </summary>
    private static GameObject? Sibling(GameObject target, string name) =>
        target.Transform.Parent?.Find(name)?.GameObject ?? GameObject.Find(name);
}
