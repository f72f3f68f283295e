using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals.Paths;

/// <summary>One path line: its 2D points and the scene objects that mark them.</summary>
public sealed class CastlePathLine
{
    public CastlePathLine(List<Vector2> points, List<GameObject> pointObjects)
    {
        this.points = points;
        this.pointObjects = pointObjects;
    }

    public List<Vector2> points { get; set; }

    public List<GameObject> pointObjects { get; set; }
}
