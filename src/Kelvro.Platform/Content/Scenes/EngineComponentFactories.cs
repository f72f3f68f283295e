/*
 * Connects parsed component descriptions to the engine: each factory adds a component to the
 * target object, copies the description's values onto it and returns it. Files are located through
 * the package and decoded through the shared asset cache, so objects naming the same file share
 * one decode. Register ties a factory to each kind it supports, and SceneTreeBuilder later calls
 * them through the registry, one component at a time. A factory reports failure by throwing; the
 * builder then adds the node path to the message and destroys the half-built object.
 */
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// The factories that build the engine's components from descriptions: meshes (primitives and models) with materials,
/// colliders and triggers, model animators, lights and audio sources (routed to the mixer group of that name when a
/// mixer is given).
/// </summary>
public static class EngineComponentFactories
{
    public static ComponentFactoryRegistry CreateRegistry(PackageAssetCache assets, AudioMixer? mixer = null)
    {
        var registry = ComponentFactoryRegistry.CreateDefault();
        Register(registry, assets, mixer);
        return registry;
    }

    /// <summary>
    /// The registered lambdas capture the cache and the mixer, so both must stay usable for as long
    /// as the registry builds objects.
    /// </summary>
    public static void Register(ComponentFactoryRegistry registry, PackageAssetCache assets, AudioMixer? mixer = null)
    {
        // The casts rely on each description record passing its own kind to the base constructor;
        // registering a factory under another kind would fail with an invalid cast.
        registry.Register(ComponentKinds.Audio, (target, description, package) => Audio(target, (AudioDescription)description, package, assets, mixer));
        registry.Register(ComponentKinds.Mesh, (target, description, package) => Mesh(target, (MeshDescription)description, package, assets));
        registry.Register(ComponentKinds.Collider, (target, description, _) => Collider(target, (ColliderDescription)description));
        registry.Register(ComponentKinds.Light, (target, description, _) => Light(target, (LightDescription)description));
        registry.Register(ComponentKinds.Animator, (target, description, package) => Animator(target, (AnimatorDescription)description, package, assets));
        registry.Register(ComponentKinds.Rigidbody, (target, _, _) => target.AddComponent<Rigidbody>());
    }

    private static Component Mesh(GameObject target, MeshDescription mesh, PackageFiles package, PackageAssetCache assets)
    {
        var renderer = target.AddComponent<MeshRenderer>();
        // The reader guarantees exactly one of Primitive and Model, which is why Model needs no
        // null check in the else branch. Its lower-case names, such as "cube", need the
        // case-insensitive parse.
        if (mesh.Primitive is not null) renderer.SetPrimitive(Enum.Parse<PrimitiveType>(mesh.Primitive, ignoreCase: true));
        else renderer.Model = LoadModel(mesh.Model!, package, assets);
        // A model without a described material arrives here with null, and the renderer's material
        // is then left as it is.
        if (mesh.Material is not null) renderer.Material = Material(mesh.Material, package, assets);
        return renderer;
    }

    /// <summary>
    /// Resolve comes first because it throws for a missing file, and the reference check must
    /// precede the decode, which would otherwise follow the URIs inside a .gltf.
    /// </summary>
    private static Model LoadModel(string relativePath, PackageFiles package, PackageAssetCache assets)
    {
        var path = package.Resolve(relativePath);
        GltfReferences.Check(path, package, relativePath);
        return assets.Model(path);
    }

    /// <summary>
    /// Builds a new material per call while textures come from the cache. An alpha below 255 turns
    /// blending on by itself: "#FFFFFF80" is transparent even when the flag is false.
    /// </summary>
    private static Material Material(MaterialDescription description, PackageFiles package, PackageAssetCache assets) => new()
    {
        Color = Color.FromBytes(description.Color.R, description.Color.G, description.Color.B, description.Color.A),
        Texture = description.Texture is null ? null : assets.Texture(package.Resolve(description.Texture)),
        Unlit = description.Unlit,
        Transparent = description.Transparent || description.Color.A < 255,
    };

    private static Component Collider(GameObject target, ColliderDescription collider)
    {
        Collider created;
        switch (collider.Shape)
        {
            case "sphere":
                created = target.AddComponent<SphereCollider>();
                ((SphereCollider)created).Radius = collider.Radius;
                break;
            case "capsule":
                var capsule = target.AddComponent<CapsuleCollider>();
                capsule.Radius = collider.Radius;
                capsule.Height = collider.Height;
                created = capsule;
                break;
            // "box" lands here, as does any shape without a case above, so a new shape needs its
            // own case or it silently becomes a box.
            default:
                created = target.AddComponent<BoxCollider>();
                ((BoxCollider)created).Size = collider.Size;
                break;
        }
        // Centre and trigger flag belong to the common base type, so they are set once for all
        // shapes.
        created.Center = collider.Center;
        created.IsTrigger = collider.Trigger;
        return created;
    }

    // The clip is set before the source's first frame, so play-on-awake starts it then.
    private static Component Audio(GameObject target, AudioDescription audio, PackageFiles package, PackageAssetCache assets, AudioMixer? mixer)
    {
        var source = target.AddComponent<AudioSource>();
        source.Loop = audio.Loop;
        source.Volume = audio.Volume;
        source.PlayOnAwake = audio.PlayOnAwake;
        source.SpatialBlend = audio.SpatialBlend;
        // Without a mixer, a named group assigns null as the output.
        if (audio.MixerGroup is not null) source.OutputAudioMixerGroup = mixer?.FindGroup(audio.MixerGroup);
        source.Clip = assets.Clip(package.ResolveClip(audio.Clip));
        return source;
    }

    private static Component Light(GameObject target, LightDescription light)
    {
        var created = target.AddComponent<Light>();
        created.Type = Enum.Parse<LightType>(light.Type, ignoreCase: true);
        created.Color = Color.FromBytes(light.Color.R, light.Color.G, light.Color.B, light.Color.A);
        created.Intensity = light.Intensity;
        created.Range = light.Range;
        return created;
    }

    // The animator plays the model's clips (or runs the app's state machine) on the object's mesh renderer, adding one for the model when the node has none.
    private static Component Animator(GameObject target, AnimatorDescription animator, PackageFiles package, PackageAssetCache assets)
    {
        var model = LoadModel(animator.Model, package, assets);
        // Reuses the renderer that an earlier mesh component put on this node, and keeps its model
        // if it has one.
        var renderer = target.GetComponent<MeshRenderer>() ?? target.AddComponent<MeshRenderer>();
        if (renderer.Model is null) renderer.Model = model;
        // The state machine path returns before DefaultClip is read, so that setting affects just
        // the clip player.
        if (animator.StateMachine) return target.AddComponent<Kelvro.Engine.Animation.Animator>();
        var player = target.AddComponent<ModelAnimationPlayer>();
        player.DefaultClip = animator.DefaultClip;
        return player;
    }
}
