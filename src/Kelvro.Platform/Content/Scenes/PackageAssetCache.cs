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

    /// <summary>Forgets every decode and frees the GPU copies of textures; objects still holding them keep working.</summary>
    public void Clear()
    {
        foreach (var texture in _textures.Values) texture.Release();
        _textures.Clear();
        _models.Clear();
        _clips.Clear();
    }
}
