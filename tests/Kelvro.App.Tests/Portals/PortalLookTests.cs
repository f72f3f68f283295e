using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Tests.Portals;

/// <summary>The portal's and the direction arrow's shapes and the arrow's tilt towards the camera.</summary>
public class PortalLookTests
{
    /// <summary>Every triangle faces away from <paramref name="inside"/>, the point the solid is built around.</summary>
    private static void AssertFacesOutwards(Mesh mesh, Func<Vector3, Vector3> inside)
    {
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            var centre = (a + b + c) / 3;
            Assert.True(Vector3.Dot(n, centre - inside(centre)) > 0, $"{mesh.Name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void The_ring_and_the_chevron_are_closed_solids_facing_outwards()
    {
        var torus = PortalLook.Torus(1f, 0.1f, 24, 8);
        // The tube's centre line nearest each triangle is inside it.
        AssertFacesOutwards(torus, p => Vector3.Normalize(new Vector3(p.X, p.Y, 0)));
        Assert.All(torus.Vertices, v => Assert.InRange(new Vector2(v.X, v.Y).Length(), 0.9f - 1e-4f, 1.1f + 1e-4f));

        var (top, sides, rim) = PortalLook.Chevron(0.3f, 0.3f, 0.04f);
        Assert.All(top.Normals, n => Assert.Equal(Vector3.UnitY, n));
        AssertFacesOutwards(top, p => p - Vector3.UnitY);
        // The dart's walls face away from a point inside it on their side of the notch.
        AssertFacesOutwards(sides, p => new Vector3(0, p.Y, -0.02f) + (new Vector3(p.X, p.Y, p.Z) - new Vector3(0, p.Y, -0.02f)) * 0.5f);
        Assert.Equal(4, rim.Length);
        Assert.All(rim, p => Assert.True(p.Y > 0.04f, "the outline lies on the face"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void The_chevron_points_its_heading_along_the_ground_with_its_face_turned_to_the_camera(float bearing)
    {
        // The camera 1 m behind the arrow (to its south) and a little above it, looking north.
        var toViewer = new Vector3(0, 0.14f, -1f);
        var heading = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, bearing, 0));
        var rotation = DirectionArrowTilt.Tilted(heading, toViewer, Vector3.UnitZ);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var face = Vector3.Transform(Vector3.UnitY, rotation);

        var level = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        Assert.True(Vector3.Dot(level, heading) > 0.999f, $"the chevron points at {bearing} degrees, not along {forward}");
        float facing = Vector3.Dot(face, Vector3.Normalize(toViewer));
        Assert.True(facing > 0.6f, $"the face is turned to the camera (cosine {facing})");
        // Ahead it points up the screen, behind down it: away from or towards the camera.
        if (bearing == 0) Assert.True(forward.Y > 0.5f);
        if (bearing == 180) Assert.True(forward.Y < -0.5f);
    }

    [Fact]
    public void A_portal_stands_as_a_ring_with_its_vortex_halo_and_threshold_all_drawn_with_effects()
    {
        using var host = new HeadlessHost();
        var portal = ARSceneBuilder.PortalRing("PortalGO", new GameObject("Holder").Transform, Color.FromHex("#3FA9F5CC"));
        host.Step();
        string[] parts = ["Frame/Ring", "Frame/Vortex", "Frame/Halo", "Threshold"];
        var effects = parts.Select(p => portal.Transform.Find(p)!.GameObject.GetComponent<MeshRenderer>()!.Material!.Effect).ToArray();
        Assert.Equal([SurfaceEffect.Tube, SurfaceEffect.Vortex, SurfaceEffect.Glow, SurfaceEffect.Glow], effects);
        var frame = portal.Transform.Find("Frame")!;
        Assert.True(frame.LocalScale.X < frame.LocalScale.Y, "taller than wide, as a doorway");
        Assert.Equal(-PortalLook.CentreHeight, portal.Transform.Find("Threshold")!.LocalPosition.Y, 1);
    }
}
