using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>Marks a place in period content; it has no behaviour.</summary>
public sealed class AssetPoint : Behaviour
{
}
