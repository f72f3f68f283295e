using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>A component type that token point objects carry in scenes; it holds no state and has no behaviour.</summary>
public sealed class ZEBPointUtility : Behaviour
{
}
