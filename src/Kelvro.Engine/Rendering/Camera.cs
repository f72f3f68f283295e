using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward (+z). It covers the whole screen; viewport points run
/// 0..1 from the bottom-left corner, screen points are pixels from the bottom-left, y up, and the z of both is the
/// distance in metres in front of the camera. The projection works headless from <see cref="Core.World.Screen"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Order among cameras: the enabled camera with the highest depth draws the world.</summary>
    public float Depth { get; set; }

    /// <summary>What the screen is cleared to before the world is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Layers drawn by this camera, one bit per <see cref="GameObject.Layer"/>.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Width over height; null follows the screen (or the view being drawn).</summary>
    public float? AspectOverride { get; set; }

    /// <summary>
    /// True: the camera draws only into the <see cref="UI.Controls.CameraView"/>s that show it, never the whole window, so
    /// it is never the <see cref="Active"/> camera.
    /// </summary>
    public bool DrawsToView { get; set; }

    /// <summary>The pixel size of the view being drawn while the window draws this camera into one.</summary>
    internal (int Width, int Height)? ViewPixels { get; set; }

    public float Aspect => AspectOverride ?? (float)Math.Max(1, PixelWidth) / Math.Max(1, PixelHeight);

    public int PixelWidth => ViewPixels?.Width ?? World.Current.Screen.Width;

    public int PixelHeight => ViewPixels?.Height ?? World.Current.Screen.Height;

    /// <summary>The enabled camera tagged "MainCamera", else the one that draws; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = World.Current.Registry.FindAll<Camera>(false);
            foreach (var c in cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            return Active(World.Current);
        }
    }

    /// <summary>The enabled camera with the highest depth that does not draw to a view: the window draws the world through it.</summary>
    public static Camera? Active(World world)
    {
        var cameras = _scratch ??= new List<Camera>();
        world.Registry.FindAll(false, cameras);
        Camera? best = null;
        foreach (var c in cameras)
            if (c.IsActiveAndEnabled && !c.DrawsToView && (best is null || c.Depth > best.Depth)) best = c;
        cameras.Clear();
        return best;
    }

    [ThreadStatic] private static List<Camera>? _scratch;

    public bool IsVisibleLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    private float TanHalfFov => MathF.Tan(_fieldOfView * MathF.PI / 360f);

    /// <summary>A world point in the camera's local frame: x right, y up, z forward (metres).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 CameraToWorldPoint(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>Viewport x, y (0..1 from the bottom-left) and the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        float t = TanHalfFov;
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        return new Vector3(0.5f + 0.5f * p.X / (z * t * Aspect), 0.5f + 0.5f * p.Y / (z * t), p.Z);
    }

    /// <summary>The world point at viewport x, y and <c>z</c> metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalfFov;
        float z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * z * t * Aspect, (viewport.Y * 2f - 1f) * z * t, z);
        return CameraToWorldPoint(local);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = TanHalfFov;
        var dirLocal = new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var dir = Vector3.Transform(dirLocal, Transform.Rotation);
        return new Ray(Transform.Position + dir * NearClipPlane, dir);
    }

    /// <summary>The ray through a screen point (pixels, bottom-left origin), e.g. <c>Input.MousePosition</c>.</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight)));

    /// <summary>Whether any part of a sphere may be inside the view volume (false only when it is surely outside).</summary>
    public bool IsSphereInView(Vector3 center, float radius)
    {
        var p = WorldToCameraPoint(center);
        if (p.Z + radius < NearClipPlane || p.Z - radius > FarClipPlane) return false;
        float tanV = TanHalfFov, tanH = tanV * Aspect;
        // Distance from the centre to each side plane, measured along the plane's normal.
        float limitX = p.Z * tanH + radius * MathF.Sqrt(1 + tanH * tanH);
        float limitY = p.Z * tanV + radius * MathF.Sqrt(1 + tanV * tanV);
        return MathF.Abs(p.X) <= limitX && MathF.Abs(p.Y) <= limitY;
    }

    /// <summary>Whether a world point falls inside the view volume.</summary>
    public bool IsInView(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.Z >= NearClipPlane && v.Z <= FarClipPlane && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }
}
