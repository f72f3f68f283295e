using Kelvro.Engine.Core;

namespace Kelvro.Engine.Runtime;

/// <summary>
/// The caches of decoded and uploaded assets of one world (sprite textures, package models, clips). Each registers how to
/// drop what no live object refers to; a low-memory warning asks them all. Main thread only.
/// </summary>
public sealed class AssetCaches
{
    private readonly List<Func<World, int>> _unloaders = new();

    /// <summary>Registers a cache; the function frees what nothing in the world uses and answers how many assets it freed.</summary>
    public void Register(Func<World, int> unloadUnused) => _unloaders.Add(unloadUnused);

    public int UnloadUnused(World world)
    {
        int freed = 0;
        foreach (var unload in _unloaders.ToArray())
        {
            try { freed += unload(world); }
            catch (Exception ex) { world.Logger.Exception(ex, "Unloading unused assets"); }
        }
        return freed;
    }
}
