/*
 * Checks a camera's projections in both directions, its view tests and the choice of the active
 * and main camera. MakeCamera places a camera, and the tests compare projected points with
 * positions that follow from simple angles. Where the width of the view matters, the screen size
 * is set on the host's world before anything is projected, because the aspect ratio comes from it.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Angles are in degrees, and the field of view is the vertical one.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Position, angles, then a viewport point: x and y run from 0 to 1 across the screen and z is
    /// the depth in metres. The last row lies outside the screen on purpose, as the conversion must
    /// hold there too.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(0.3f, 0.7f, 5f) },
        { new Vector3(2, 1.6f, -4), new Vector3(15, 30, 0), new Vector3(0.05f, 0.95f, 0.5f) },
        { new Vector3(-10, 50, 3), new Vector3(80, -135, 0), new Vector3(0.5f, 0.5f, 120f) },
        { new Vector3(1, 1, 1), new Vector3(-20, 200, 10), new Vector3(1.2f, -0.3f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Viewport_to_world_and_back_returns_the_same_point(Vector3 position, Vector3 euler, Vector3 viewport)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(position, euler);
        var world = cam.ViewportToWorldPoint(viewport);
        var back = cam.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(viewport, back) < 1e-3f, $"viewport {viewport} came back as {back} via {world}");
        // Depth is measured along the view axis, so a point off the centre is farther away than
        // its z; this allows for that with a wide margin.
        Assert.True(MathF.Abs(Vector3.Distance(position, world) - viewport.Z) <= viewport.Z * 1.2f, "the point lies about z metres away");
    }

    [Fact]
    public void A_point_straight_ahead_projects_to_the_centre_and_heading_follows_yaw()
    {
        using var host = new HeadlessHost();
        // Heading 90° faces east: a point 10 m east is dead ahead.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        var v = cam.WorldToViewportPoint(new Vector3(10, 0, 0));
        Assert.True(MathF.Abs(v.X - 0.5f) < 1e-4f && MathF.Abs(v.Y - 0.5f) < 1e-4f, $"east point at {v}");
        // The z of a viewport point is the distance ahead, here the full 10 m.
        Assert.Equal(10f, v.Z, 3);

        // North of an east-facing camera is on its left; up is up.
        var north = cam.WorldToViewportPoint(new Vector3(10, 0, 2));
        Assert.True(north.X < 0.5f, $"a point to the north should be left of centre, got {north}");
        var up = cam.WorldToViewportPoint(new Vector3(10, 2, 0));
        Assert.True(up.Y > 0.5f, $"a point above should be above centre, got {up}");
    }

    [Fact]
    public void Field_of_view_and_aspect_place_the_frustum_edges()
    {
        using var host = new HeadlessHost();
        // A width of 450 to a height of 800 gives an aspect of 0.5625, the x at which the right
        // edge is expected 1 m ahead.
        host.World.Screen.Width = 450;
        host.World.Screen.Height = 800;
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90f);
        // With 90° vertically, the top edge at 1 m is 1 m up; the right edge is aspect metres across.
        var top = cam.WorldToViewportPoint(new Vector3(0, 1, 1));
        // Half of 90° is 45°, whose tangent is 1, so y 1 at depth 1 lands exactly on the top edge.
        Assert.Equal(1f, top.Y, 4);
        var right = cam.WorldToViewportPoint(new Vector3(450f / 800f, 0, 1));
        Assert.Equal(1f, right.X, 4);
        Assert.False(cam.IsInView(new Vector3(0, 0, -1)), "behind the camera is not in view");
        Assert.False(cam.IsInView(new Vector3(0, 0, 0.01f)), "closer than the near plane is not in view");
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // ahead
    [InlineData(0f, 0f, -3f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]   // behind, but reaching past the near plane
    [InlineData(20f, 0f, 10f, 0.5f, false)]   // far to the right
    [InlineData(6.2f, 0f, 10f, 1f, true)]     // just outside the right edge, its radius reaching in
    [InlineData(0f, 0f, 1200f, 0.5f, false)]  // beyond the far plane
    public void Spheres_outside_the_view_volume_are_culled(float x, float y, float z, float radius, bool visible)
    {
        using var host = new HeadlessHost();
        // A square screen makes the horizontal half angle 30° as well. At 10 m the right edge is
        // then at x 5.77; a centre at 6.2 lies about 0.37 m outside the slanted plane, less than
        // its radius of 1, so it counts as visible.
        host.World.Screen.Width = 800;
        host.World.Screen.Height = 800;
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 60f);
        Assert.Equal(visible, cam.IsSphereInView(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Screen_point_ray_passes_through_the_projected_point()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 1.6f, -5), new Vector3(10, 0, 0));
        var target = new Vector3(1.5f, 0.5f, 3f);
        var screen = cam.WorldToScreenPoint(target);
        // The depth is dropped here, so the ray can recover the line through the target but not
        // the target itself.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = target - ray.Origin;
        // The projection gives a distance along the ray only if its direction has length 1;
        // GetPoint then yields the point of the ray nearest to the target.
        float along = Vector3.Dot(toTarget, ray.Direction);
        var closest = ray.GetPoint(along);
        Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"ray {ray} misses {target} by {Vector3.Distance(closest, target)}");
        // Off the centre, the near plane is farther from the camera than NearClipPlane, hence a
        // lower bound and not an equality.
        Assert.True(Vector3.Distance(cam.Transform.Position, ray.Origin) >= cam.NearClipPlane - 1e-4f, "the ray starts on the near plane");
    }

    [Fact]
    public void The_enabled_camera_with_the_highest_depth_draws_and_main_prefers_the_tag()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.One, Vector3.Zero);
        // The other camera keeps its default depth, so b wins until it is disabled.
        b.Depth = 5;
        Assert.Same(b, Camera.Active(host.World));
        b.Enabled = false;
        Assert.Same(a, Camera.Active(host.World));
        b.Enabled = true;
        // b is enabled again and has the greater depth, so the tag alone can make a the main
        // camera.
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        // Takes effect at once, without a step; with no tagged camera left, Main falls back to the
        // untagged b.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Same(b, Camera.Main);
    }
}
