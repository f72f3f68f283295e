using Kelvro.Engine.Core;

namespace Kelvro.Engine.Runtime;

/// <summary>Asset housekeeping for components (main thread).</summary>
public static class Resources
{
    /// <summary>Frees the assets that nothing uses any more; answers how many were freed. Assets load again when next used.</summary>
    public static int UnloadUnusedAssets() => World.Current.Assets.UnloadUnused(World.Current);
}
