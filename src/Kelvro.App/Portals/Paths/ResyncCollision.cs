using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Paths;

/// <summary>Collision hook of the resync components; contacts do nothing.</summary>
public sealed class ResyncCollision : Behaviour
{
    public ResyncPaths? Resync;
    public ResyncRoads? ResyncRoads;
}
