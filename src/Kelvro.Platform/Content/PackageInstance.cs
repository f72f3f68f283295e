using Kelvro.Engine.Core;
using Kelvro.Engine.Scenes;

namespace Kelvro.Platform.Content;

/// <summary>
/// Content placed in the world from a package: either objects under a parent (<see cref="Root"/>) or an additive
/// scene (<see cref="Scene"/>). <see cref="Release"/> destroys all of it; calling it again does nothing.
/// </summary>
public sealed class PackageInstance
{
    private readonly World _world;

    internal PackageInstance(World world, string key, GameObject? root, Scene? scene)
    {
        _world = world;
        Key = key;
        Root = root;
        Scene = scene;
    }

    public string Key { get; }

    /// <summary>The object holding the content when it was placed under a parent or instantiated as a template.</summary>
    public GameObject? Root { get; }

    /// <summary>The additive scene when the package was loaded as a scene.</summary>
    public Scene? Scene { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Destroys the content at the end of the frame (between frames: at once) and unloads its scene.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (Scene is not null)
        {
            if (Scene.IsLoaded) _world.Scenes.UnloadSceneAsync(Scene.Name);
            return;
        }
        if (!EngineObject.IsAlive(Root)) return;
        if (_world.InFrame) EngineObject.Destroy(Root);
        else EngineObject.DestroyImmediate(Root);
    }
}
