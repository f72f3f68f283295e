using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// The only place that knows Raylib's space. The engine is left-handed (x east, y up, z north); Raylib is right-handed
/// with the same x and y, so z is negated. Mirroring keeps what the viewer sees, so a clockwise front face stays
/// clockwise on screen and the triangle order is reversed to match Raylib's counter-clockwise fronts.
/// Raylib also reads matrices transposed from System.Numerics' layout.
/// </summary>
internal static class RaylibSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine object-to-world matrix as Raylib takes it for DrawMesh and instancing.</summary>
    public static Matrix4x4 Transform(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(Mirror * engineLocalToWorld * Mirror);

    /// <summary>Writes a triangle list in Raylib's winding.</summary>
    public static void Triangle(int[] engine, int t, out int a, out int b, out int c)
    {
        a = engine[t];
        b = engine[t + 2];
        c = engine[t + 1];
    }

    /// <summary>Screen y in Raylib counts down from the top; the engine's counts up from the bottom.</summary>
    public static float ScreenY(float engineY, int screenHeight) => screenHeight - engineY;
}
