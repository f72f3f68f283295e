namespace Kelvro.Engine.Rendering;

/// <summary>Built-in shapes: a 1 m cube, a 1 m sphere, a 2 m cylinder and capsule of 1 m diameter, a 10 m ground plane facing up, a 1 m quad facing south (−z).</summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}
