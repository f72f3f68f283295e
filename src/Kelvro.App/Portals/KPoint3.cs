using System.Numerics;

namespace Kelvro.App.Portals;

/// <summary>A point in a period's content space: metres as a position, Euler degrees as a rotation. Database form: {"x","y","z"}.</summary>
public sealed class KPoint3
{
    public KPoint3()
    {
    }

    public KPoint3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public float x { get; set; }

    public float y { get; set; }

    public float z { get; set; }

    /// <summary>Component by component, without scaling.</summary>
    public Vector3 ToVector3() => new(x, y, z);

    public override string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
