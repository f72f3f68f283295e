using System.Numerics;

namespace Kelvro.Engine.UI.Layout;

/// <summary>Per-axis access to 2D vectors (0 x, 1 y) for layout code.</summary>
public static class AxisExtensions
{
    public static float GetAxis(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 WithAxis(this Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
