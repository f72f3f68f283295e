using System.Collections.Concurrent;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Rendering;
using Engine = Kelvro.Engine;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// Models, textures and audio clips decoded from unpacked package files, shared by every object that uses the same file. Keys are
/// full paths inside versioned package folders, so a new package version never meets an old decode.
/// </summary>
public sealed class PackageAssetCache
{
    private readonly ConcurrentDictionary<string, Model> _models = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public int Count => _models.Count + _textures.Count + _clips.Count;

    public AudioClip Clip(string path) => _clips.GetOrAdd(path, p => AudioClip.Load(p));

    public Model Model(string path) => _models.GetOrAdd(path, p => Engine.Rendering.Model.Load(p));

    public Texture Texture(string path) => _textures.GetOrAdd(path, p => Engine.Rendering.Texture.Load(p));

    /// <summary>
    /// Forgets the decodes that no live renderer, material or audio source of <paramref name="world"/> holds (a low-memory
    /// warning); answers how many. A later load decodes them again.
    /// </summary>
    public int UnloadUnused(Engine.Core.World world)
    {
        var models = new HashSet<Model>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        var clips = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in Engine.Core.EngineObject.FindObjectsOfType<Renderer>(includeInactive: true))
        {
            if (renderer is MeshRenderer { Model: { } model }) models.Add(model);
            if (renderer.Material?.Texture is { } texture) textures.Add(texture);
        }
        foreach (var source in Engine.Core.EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true))
            if (source.Clip is { } clip) clips.Add(clip);

        int freed = 0;
        foreach (var (path, texture) in _textures)
        {
            if (textures.Contains(texture) || !_textures.TryRemove(path, out _)) continue;
            texture.Release();
            freed++;
        }
        foreach (var (path, model) in _models)
            if (!models.Contains(model) && _models.TryRemove(path, out _)) freed++;
        foreach (var (path, clip) in _clips)
            if (!clips.Contains(clip) && _clips.TryRemove(path, out _)) freed++;
        return freed;
    }

    /// <summary>Forgets every decode and frees the GPU copies of textures; objects still holding them keep working.</summary>
    public void Clear()
    {
        foreach (var texture in _textures.Values) texture.Release();
        _textures.Clear();
        _models.Clear();
        _clips.Clear();
    }
}
