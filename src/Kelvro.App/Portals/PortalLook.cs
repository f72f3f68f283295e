using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Portals;

/// <summary>
/// The look of the AR scene's portals and direction arrow, built from the engine's meshes and surface effects. A portal
/// is an upright glowing ring with a turning vortex inside it, a soft halo around it and a glowing threshold on the
/// ground, its front towards the object's forward. The arrow is a dart-shaped chevron with depth and a light outline,
/// pointing along its forward.
/// </summary>
public static class PortalLook
{
    public const float RingRadius = 1.15f;
    public const float TubeRadius = 0.1f;
    public const float HaloSize = 4.6f;

    /// <summary>The ring's width to its height.</summary>
    public const float DoorwayAspect = 0.78f;

    /// <summary>The portal object's centre stands at the camera's height, this far above the ground.</summary>
    public const float CentreHeight = 1.5f;

    public const float ArrowLength = 0.24f;
    public const float ArrowWidth = 0.24f;
    public const float ArrowDepth = 0.04f;

    private static readonly Color Outline = Color.FromHex("#FFF6E0");

    /// <summary>A portal of <paramref name="color"/> (its alpha sets the vortex's) under <paramref name="parent"/>.</summary>
    public static GameObject Portal(string name, Transform parent, Color color)
    {
        var portal = new GameObject(name, parent);
        var solid = color.WithAlpha(1f);
        var light = Color.Lerp(solid, Color.White, 0.5f);
        // Taller than wide, as a doorway is.
        var frame = new GameObject("Frame", portal.Transform);
        frame.Transform.LocalScale = new Vector3(DoorwayAspect, 1f, 1f);

        var halo = Part("Halo", frame.Transform, PrimitiveType.Quad, new Material(name + " halo")
        {
            Color = Color.Lerp(solid, Color.White, 0.3f).WithAlpha(0.9f), EffectColor = light, Effect = SurfaceEffect.Glow,
            Transparent = true, DoubleSided = true,
        });
        halo.Transform.LocalPosition = new Vector3(0, 0, -0.12f);
        halo.Transform.LocalScale = new Vector3(HaloSize, HaloSize, 1f);

        var vortex = Part("Vortex", frame.Transform, PrimitiveType.Quad, new Material(name + " vortex")
        {
            Color = Color.Lerp(solid, Color.Black, 0.5f).WithAlpha(Math.Max(color.A, 0.85f)), EffectColor = light,
            Effect = SurfaceEffect.Vortex, Transparent = true, DoubleSided = true,
        });
        float inner = 2f * (RingRadius - TubeRadius * 0.5f);
        vortex.Transform.LocalScale = new Vector3(inner, inner, 1f);

        var ring = new GameObject("Ring", frame.Transform);
        ring.AddComponent<MeshRenderer>().Mesh = Torus(RingRadius, TubeRadius, 72, 14);
        ring.GetComponent<MeshRenderer>()!.Material = new Material(name + " ring")
        {
            Color = Color.Lerp(solid, Color.White, 0.25f), EffectColor = Color.Lerp(solid, Color.White, 0.85f), Effect = SurfaceEffect.Tube,
        };

        var threshold = Part("Threshold", portal.Transform, PrimitiveType.Quad, new Material(name + " threshold")
        {
            Color = solid.WithAlpha(0.7f), EffectColor = light, Effect = SurfaceEffect.Glow, Transparent = true, DoubleSided = true,
            EffectSpeed = 1.5f,
        });
        threshold.Transform.LocalPosition = new Vector3(0, 0.02f - CentreHeight, 0);
        threshold.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        threshold.Transform.LocalScale = new Vector3(2.8f, 2.8f, 1f);
        return portal;
    }

    /// <summary>The arrow's parts under <paramref name="parent"/>: the chevron's face, its sides and its outline.</summary>
    public static void Arrow(Transform parent, Color face, Color sides)
    {
        var (top, walls, rim) = Chevron(ArrowLength, ArrowWidth, ArrowDepth);
        var faceObject = new GameObject("Face", parent);
        faceObject.AddComponent<MeshRenderer>().Mesh = top;
        faceObject.GetComponent<MeshRenderer>()!.Material = new Material("Arrow face") { Color = face, Unlit = true };
        var sideObject = new GameObject("Sides", parent);
        sideObject.AddComponent<MeshRenderer>().Mesh = walls;
        sideObject.GetComponent<MeshRenderer>()!.Material = new Material("Arrow sides") { Color = sides, Unlit = true };
        var outline = new GameObject("Outline", parent).AddComponent<LineRenderer>();
        outline.UseWorldSpace = false;
        outline.Loop = true;
        outline.Positions = rim;
        outline.Width = 0.009f;
        outline.StartColor = outline.EndColor = Outline;
    }

    /// <summary>
    /// A ring about the object's z axis in the x-y plane: u runs once around the ring, v around the tube from its front
    /// (+z) over its outside.
    /// </summary>
    public static Mesh Torus(float radius, float tube, int segments, int sides)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int i = 0; i <= segments; i++)
        {
            float theta = MathF.Tau * i / segments;
            var outward = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0);
            for (int j = 0; j <= sides; j++)
            {
                float phi = MathF.Tau * j / sides;
                var n = MathF.Cos(phi) * Vector3.UnitZ + MathF.Sin(phi) * outward;
                vertices.Add(outward * radius + n * tube);
                normals.Add(n);
                uv.Add(new Vector2((float)i / segments, (float)j / sides));
            }
        }
        var triangles = new List<int>();
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, b = (i + 1) * row + j, c = (i + 1) * row + j + 1, d = i * row + j + 1;
                Face(triangles, vertices, normals[a], a, b, c);
                Face(triangles, vertices, normals[a], a, c, d);
            }
        return new Mesh("Torus", vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uv.ToArray());
    }

    /// <summary>
    /// A dart pointing along +z, lying in the x-z plane with its base at y = 0: the top face, the side walls, and the
    /// top face's outline a hair above it.
    /// </summary>
    public static (Mesh Top, Mesh Sides, Vector3[] Rim) Chevron(float length, float width, float depth)
    {
        // Tip, right wing, notch, left wing: clockwise seen from above.
        Vector2[] outline = [new(0, length * 0.5f), new(width * 0.5f, -length * 0.5f), new(0, -length * 0.12f), new(-width * 0.5f, -length * 0.5f)];
        Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);
        var top = new List<Vector3> { At(outline[0], depth), At(outline[1], depth), At(outline[2], depth), At(outline[3], depth) };
        var topMesh = new Mesh("Chevron top", top.ToArray(), [0, 1, 2, 0, 2, 3], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        var walls = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            int k = walls.Count;
            walls.AddRange([At(p, depth), At(p, 0), At(q, 0), At(q, depth)]);
            triangles.AddRange([k, k + 2, k + 3, k, k + 1, k + 2]);
        }
        var rim = top.Select(v => v + new Vector3(0, 0.002f, 0)).ToArray();
        return (topMesh, new Mesh("Chevron sides", walls.ToArray(), triangles.ToArray()), rim);
    }

    private static GameObject Part(string name, Transform parent, PrimitiveType shape, Material material)
    {
        var part = new GameObject(name, parent);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SetPrimitive(shape);
        renderer.Material = material;
        return part;
    }

    /// <summary>Adds the triangle a, b, c facing along <paramref name="outward"/>.</summary>
    private static void Face(List<int> triangles, List<Vector3> vertices, Vector3 outward, int a, int b, int c)
    {
        var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(n, outward) >= 0) triangles.AddRange([a, b, c]);
        else triangles.AddRange([a, c, b]);
    }
}
