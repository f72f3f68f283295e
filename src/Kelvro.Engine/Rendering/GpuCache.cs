/*
 * Looks up the GPU copy of a mesh or texture by its source object and uploads one when none exists
 * or the source's version has moved on. Each weak table is paired with a list that holds the same
 * copies strongly, so Dispose can reach them all; the two must change together. Deformed meshes
 * sit apart under renderer and mesh, and stay until Release(Renderer) or Dispose.
 */
using System.Runtime.CompilerServices;
using RL = Raylib_cs;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// GPU copies of meshes and textures, made on first draw and refreshed when their source changes. Shared meshes are
/// held weakly by their source; meshes deformed per renderer (skinning) are held by the renderer and freed with it.
/// Main thread, window open.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly List<GpuMesh> _allMeshes = new();
    private readonly ConditionalWeakTable<Texture, TextureEntry> _textures = new();
    private readonly List<TextureEntry> _allTextures = new();
    private readonly Dictionary<(Renderer, Mesh), GpuMesh> _deformed = new();

    public GpuMesh Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            // A changed version frees the old copy before a new one is uploaded, so a GpuMesh from
            // an earlier call must not be kept across changes to the mesh.
            if (gpu.Version == mesh.Version) return gpu;
            _meshes.Remove(mesh);
            _allMeshes.Remove(gpu);
            gpu.Dispose();
        }
        gpu = new GpuMesh(mesh, dynamic: false);
        _meshes.Add(mesh, gpu);
        _allMeshes.Add(gpu);
        return gpu;
    }

    /// <summary>A renderer's own copy of a part's mesh, for vertices it rewrites every pose.</summary>
    public GpuMesh Deformed(Renderer owner, Mesh source, out bool created)
    {
        created = false;
        if (_deformed.TryGetValue((owner, source), out var gpu)) return gpu;
        // The initializer runs after the constructor, so −1 replaces the source version stored
        // there. Versions are not compared here; a later change to the source does not rebuild the
        // copy.
        gpu = new GpuMesh(source, dynamic: true) { Version = -1 };
        _deformed[(owner, source)] = gpu;
        created = true;
        return gpu;
    }

    public RL.Texture2D Texture(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Gpu;
            Release(texture);
        }
        entry = new TextureEntry(Upload(texture), texture.Version);
        _textures.Add(texture, entry);
        _allTextures.Add(entry);
        return entry.Gpu;
    }

    public void Release(Texture texture)
    {
        // A texture that was never uploaded is ignored. Leaving the entry in the list would make
        // Dispose unload it a second time.
        if (!_textures.TryGetValue(texture, out var entry)) return;
        _textures.Remove(texture);
        _allTextures.Remove(entry);
        RL.Raylib.UnloadTexture(entry.Gpu);
    }

    public void Release(Renderer renderer)
    {
        // The matching keys are copied first because the loop removes entries from the same
        // dictionary.
        foreach (var key in _deformed.Keys.Where(k => ReferenceEquals(k.Item1, renderer)).ToList())
        {
            _deformed[key].Dispose();
            _deformed.Remove(key);
        }
    }

    private static unsafe RL.Texture2D Upload(Texture texture)
    {
        // The pixels stay pinned only while Raylib copies them to the GPU. The image borrows
        // managed memory, so it must not be handed to UnloadImage.
        fixed (byte* px = texture.Pixels)
        {
            var image = new RL.Image
            {
                Data = px,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = RL.Raylib.LoadTextureFromImage(image);
            // Mipmaps come before the filter, since trilinear filtering needs them; the call takes
            // a reference to update the mipmap count in gpu.
            RL.Raylib.GenTextureMipmaps(ref gpu);
            RL.Raylib.SetTextureFilter(gpu, RL.TextureFilter.Trilinear);
            RL.Raylib.SetTextureWrap(gpu, texture.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var m in _allMeshes) m.Dispose();
        _allMeshes.Clear();
        _meshes.Clear();
        foreach (var t in _allTextures) RL.Raylib.UnloadTexture(t.Gpu);
        _allTextures.Clear();
        _textures.Clear();
        // Deformed copies are in neither list, so they are freed separately. Everything is
        // cleared, so a second call finds nothing to free.
        foreach (var m in _deformed.Values) m.Dispose();
        _deformed.Clear();
    }

    private sealed record TextureEntry(RL.Texture2D Gpu, int Version);
}
