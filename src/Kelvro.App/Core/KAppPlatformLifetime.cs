using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core;

/// <summary>Releases the platform made for a world when the world shuts down; lives on the persistent "[Platform]" object.</summary>
public sealed class KAppPlatformLifetime : Behaviour
{
    public const string ObjectName = "[Platform]";

    private IReadOnlyList<Func<ValueTask>> _releases = [];

    internal static void Create(IReadOnlyList<Func<ValueTask>> releases)
    {
        var holder = new GameObject(ObjectName);
        DontDestroyOnLoad(holder);
        holder.AddComponent<KAppPlatformLifetime>()._releases = releases;
    }

    protected override void OnDestroy()
    {
        foreach (var release in _releases)
        {
            try { release().AsTask().GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Exception(ex, "Releasing the platform"); }
        }
        _releases = [];
    }
}
