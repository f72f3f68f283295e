using System.Collections.Concurrent;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Scenes;
using Kelvro.Platform.Content.Scenes;

namespace Kelvro.Platform.Content;

/// <summary>
/// Places package content in the world: a package's scene additively (as its own scene, or under a parent), a
/// template by key, an audio clip or texture file by key. A package not yet cached is downloaded first. Files are
/// unpacked and read off the main thread; objects are built on it. Call from the main thread.
/// </summary>
public sealed class PackageLoader
{
    private readonly ContentClient _client;
    private readonly ComponentFactoryRegistry _factories;
    private readonly World _world;
    private readonly ConcurrentDictionary<string, SceneDescription> _descriptions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _sceneNames = new(StringComparer.Ordinal);

    /// <param name="assets">Decoded clips and textures for <see cref="LoadClipAsync"/> and <see cref="LoadTextureAsync"/>;
    /// give the cache the factories use so both share decodes.</param>
    public PackageLoader(ContentClient client, ComponentFactoryRegistry factories, World world, PackageAssetCache? assets = null)
    {
        _client = client;
        _factories = factories;
        _world = world;
        Assets = assets ?? new PackageAssetCache();
        world.Assets.Register(Assets.UnloadUnused);
    }

    public PackageAssetCache Assets { get; }

    /// <summary>The audio clip of a key, decoded off the main thread.</summary>
    public async Task<AudioClip> LoadClipAsync(string key)
    {
        var asset = await LoadAssetAsync(key);
        if (!asset.IsAudio) throw new ContentException($"Key '{key}' is not an audio clip.");
        return await MainThreadResults.Run(_world.MainThread, () => Task.FromResult(Assets.Clip(asset.FilePath)));
    }

    /// <summary>The texture of a key, decoded off the main thread.</summary>
    public async Task<Texture> LoadTextureAsync(string key)
    {
        var asset = await LoadAssetAsync(key);
        if (!asset.IsTexture) throw new ContentException($"Key '{key}' is not a texture.");
        return await MainThreadResults.Run(_world.MainThread, () => Task.FromResult(Assets.Texture(asset.FilePath)));
    }

    /// <summary>
    /// Loads the package's scene. With a parent, its nodes go under a new object named after the key; without one, they
    /// become the roots of a new scene named after the key, added beside the open scenes (the active scene stays).
    /// </summary>
    public async Task<PackageInstance> LoadSceneAsync(string key, Transform? parent = null)
    {
        var (files, description) = await PrepareAsync(key, template: null);
        if (parent is not null)
        {
            var holder = new GameObject(key, parent);
            try { SceneTreeBuilder.Build(description.Nodes, holder.Transform, _factories, files, _world.Logger); }
            catch
            {
                EngineObject.DestroyImmediate(holder);
                throw;
            }
            return new PackageInstance(_world, key, holder, null);
        }

        var sceneName = key;
        if (_world.Scenes.GetSceneByName(sceneName) is not null) throw new ContentException($"Package scene '{key}' is already loaded.");
        // A key from a catalogue never replaces one of the app's own scenes.
        if (_world.Scenes.IsRegistered(sceneName) && !_sceneNames.Contains(sceneName))
            throw new ContentException($"Package scene '{key}' has the name of a scene of the app; load it under a parent instead.");
        _sceneNames.Add(sceneName);
        Exception? failure = null;
        _world.Scenes.Register(sceneName, _ =>
        {
            try { SceneTreeBuilder.Build(description.Nodes, null, _factories, files, _world.Logger); }
            catch (Exception ex) { failure = ex; }
        });
        await _world.Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive).AsTask();
        var scene = _world.Scenes.GetSceneByName(sceneName) ?? throw new ContentException($"Package scene '{key}' did not load.");
        if (failure is not null)
        {
            _world.Scenes.UnloadSceneAsync(sceneName);
            throw failure;
        }
        return new PackageInstance(_world, key, null, scene);
    }

    /// <summary>
    /// Instantiates a template key (or a package key: its whole scene) under the parent. A single root node becomes the
    /// instance's root; several are gathered under an object named after the key.
    /// </summary>
    public async Task<PackageInstance> InstantiateAsync(string key, Transform? parent = null)
    {
        var registered = _client.Find(key) ?? throw new ContentException($"No loaded catalogue answers key '{key}'.");
        var template = registered.Package.Templates.Contains(key) ? key : null;
        var (files, description) = await PrepareAsync(key, template);
        GameObject root;
        if (description.Nodes.Count == 1)
        {
            root = SceneTreeBuilder.Build(description.Nodes, parent, _factories, files, _world.Logger)[0];
        }
        else
        {
            root = new GameObject(key, parent);
            try { SceneTreeBuilder.Build(description.Nodes, root.Transform, _factories, files, _world.Logger); }
            catch
            {
                EngineObject.DestroyImmediate(root);
                throw;
            }
        }
        return new PackageInstance(_world, key, root, null);
    }

    /// <summary>The unpacked file of an audio clip or texture key ("popupOpen", "urartu-fortress/audio/wind.ogg").</summary>
    public async Task<PackageAsset> LoadAssetAsync(string key)
    {
        var registered = _client.Find(key) ?? throw new ContentException($"No loaded catalogue answers key '{key}'.");
        if (!registered.Package.Assets.TryGetValue(key, out var relative))
            throw new ContentException($"Key '{key}' names package '{registered.Package.Key}', not an audio clip or texture.");
        await EnsureDownloadedAsync(key);
        var package = registered.Package;
        var folder = await MainThreadResults.Run(_world.MainThread, () => Task.FromResult(_client.Cache.Unpacked(package)));
        return new PackageAsset(key, package.Key, relative, PackagePaths.Resolve(folder, relative));
    }

    private async Task EnsureDownloadedAsync(string key)
    {
        if (await _client.GetDownloadSizeAsync(key) == 0) return;
        var download = _client.DownloadDependencies(key);
        var status = await download.Task;
        if (status != ContentDownloadStatus.Succeeded)
            throw new ContentException($"Content '{key}' could not be downloaded: {download.Error ?? status.ToString()}");
    }

    private async Task<(PackageFiles Files, SceneDescription Description)> PrepareAsync(string key, string? template)
    {
        await EnsureDownloadedAsync(key);
        var closure = _client.Closure(key);
        var package = closure[^1].Package;
        return await MainThreadResults.Run(_world.MainThread, () =>
        {
            foreach (var dependency in closure) _client.Cache.Unpacked(dependency.Package);
            var folder = _client.Cache.Unpacked(package);
            var source = template is null ? PackagePaths.Scene : PackagePaths.TemplatesFolder + template + ".json";
            if (template is null && !package.HasScene) throw new ContentException($"Package '{package.Key}' has no scene.");
            var description = _descriptions.GetOrAdd(package.Sha256 + "|" + source,
                _ => SceneDescriptionReader.Read(File.ReadAllText(PackagePaths.Resolve(folder, source)), package.Key, source));
            return Task.FromResult((new PackageFiles(package.Key, folder, ResolveAssetKey), description));
        });
    }

    // Clip keys of other packages resolve only when that package is already cached.
    private string? ResolveAssetKey(string key)
    {
        var registered = _client.Find(key);
        if (registered is null || !registered.Package.Assets.TryGetValue(key, out var relative)) return null;
        if (!_client.Cache.IsCached(registered.Package)) return null;
        return PackagePaths.Resolve(_client.Cache.Unpacked(registered.Package), relative);
    }
}
