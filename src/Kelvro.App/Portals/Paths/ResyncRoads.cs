using Kelvro.App.Guide;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Paths;

/// <summary>Road-based resync of the crowd actors; it does nothing.</summary>
public sealed class ResyncRoads : Behaviour
{
    public List<NPCs> NPCs = new();
    public GameObject? player;
    public RoadPathsHolder? roadPaths;
    public float resyncDistance = 5f;
}
