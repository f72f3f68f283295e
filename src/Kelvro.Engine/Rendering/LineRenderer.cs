using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// A polyline through <see cref="Positions"/>, drawn as a flat ribbon that turns to face the camera, its width
/// going from <see cref="StartWidth"/> to <see cref="EndWidth"/> along the line. Unlit, coloured by
/// <see cref="StartColor"/> to <see cref="EndColor"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

    /// <summary>Points in world space, or in the object's local space when <see cref="UseWorldSpace"/> is false.</summary>
    public Vector3[] Positions
    {
        get => _positions;
        set => _positions = value ?? [];
    }

    public int PositionCount => _positions.Length;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>The points in world space, loop closed, as drawn.</summary>
    public Vector3[] WorldPoints()
    {
        int n = _positions.Length;
        if (n == 0) return [];
        var m = Transform.LocalToWorldMatrix;
        var pts = new Vector3[Loop && n > 2 ? n + 1 : n];
        for (int i = 0; i < n; i++) pts[i] = UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], m);
        if (pts.Length > n) pts[n] = pts[0];
        return pts;
    }

    /// <summary>
    /// The ribbon for a viewer at <paramref name="eye"/>: two vertices per point, each <c>width/2</c> to either side of
    /// the line, across both the line and the view direction.
    /// </summary>
    public (Vector3 Left, Vector3 Right, float T)[] Ribbon(Vector3 eye)
    {
        var pts = WorldPoints();
        var result = new (Vector3, Vector3, float)[pts.Length];
        if (pts.Length < 2) return pts.Length == 0 ? [] : [(pts[0], pts[0], 0f)];
        for (int i = 0; i < pts.Length; i++)
        {
            var prev = pts[Math.Max(0, i - 1)];
            var next = pts[Math.Min(pts.Length - 1, i + 1)];
            var along = next - prev;
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitX;
            var side = Vector3.Cross(along, eye - pts[i]);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            float t = (float)i / (pts.Length - 1);
            float half = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            side = Vector3.Normalize(side) * half;
            result[i] = (pts[i] - side, pts[i] + side, t);
        }
        return result;
    }
}
