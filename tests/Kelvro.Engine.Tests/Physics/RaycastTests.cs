/*
 * Checks ray, overlap and closest-point queries against boxes, spheres and capsules whose surfaces
 * can be worked out by hand. BuildScene gives several tests the same wall, ground and trigger on
 * separate layers, so a mask decides which of them a query can find; the shape tests place a
 * single collider instead. The HeadlessHost comes first in each test, and the queries run straight
 * after the objects are placed, without a step.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Queries = Kelvro.Engine.Physics.Physics;

namespace Kelvro.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Layer numbers are bit positions: a mask takes 1 &lt;&lt; 12 for the wall, not 12.
    /// </summary>
    private const int WallLayer = 12;
    private const int GroundLayer = 13;

    /// <summary>A wall 5 m north on layer 12, ground below on layer 13, a trigger 2 m north on layer 0.</summary>
    private static void BuildScene()
    {
        var wall = new GameObject("Wall") { Layer = WallLayer };
        wall.Transform.Position = new Vector3(0, 1, 5);
        // One metre thick around z 5, so the near face is at z 4.5, the distance the tests expect.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 4, 1);
        var ground = new GameObject("Ground") { Layer = GroundLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 2);
        // The radius is left at its default; the expected hit at 1.5 m from a centre 2 m away
        // shows that it is 0.5.
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
    }

    /// <summary>
    /// The ray runs level at y 1, parallel to the ground's top at y 0, so a ground mask alone finds
    /// nothing. With both bits set the wall is still the answer, and a mask of 0 excludes all
    /// layers.
    /// </summary>
    [Theory]
    [InlineData(Queries.AllLayers, "Zone", 1.5f)]
    [InlineData(1 << WallLayer, "Wall", 4.5f)]
    [InlineData(1 << GroundLayer, null, 0f)]
    [InlineData((1 << WallLayer) | (1 << GroundLayer), "Wall", 4.5f)]
    [InlineData(0, null, 0f)]
    public void A_forward_ray_hits_the_nearest_collider_of_the_mask(int mask, string? expected, float distance)
    {
        using var host = new HeadlessHost();
        BuildScene();

        bool hit = Queries.Raycast(new Vector3(0, 1, 0), Vectors.Forward, out var info, 100f, mask);

        Assert.Equal(expected is not null, hit);
        // After a miss there is no collider to read, so the checks on the hit end here.
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(0, 1, distance), info.Point);
        Assert.Equal(Vectors.Back, info.Normal);
    }

    [Fact]
    public void A_downward_ray_against_the_ground_layer_finds_the_ground_top()
    {
        using var host = new HeadlessHost();
        BuildScene();

        // 8192 is 1 << 13, the ground layer's bit written as a plain number.
        Assert.True(Queries.Raycast(new Vector3(3, 100, 3), Vectors.Down, out var hit, float.PositiveInfinity, 8192));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(0f, hit.Point.Y, 4);
        Assert.Equal(Vectors.Up, hit.Normal);
        Assert.Equal(100f, hit.Distance, 3);
    }

    [Fact]
    public void Max_distance_triggers_and_the_ignore_raycast_layer_limit_what_is_hit()
    {
        using var host = new HeadlessHost();
        BuildScene();
        var origin = new Vector3(0, 1, 0);

        // The zone's surface is 1.5 m away, just past the limit.
        Assert.False(Queries.Raycast(origin, Vectors.Forward, out _, 1.4f), "the zone lies beyond 1.4 m");
        // Ignoring triggers lets the ray go through the zone and reach the wall behind it.
        Assert.True(Queries.Raycast(origin, Vectors.Forward, out var hit, 100f, Queries.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.Collider.Name);

        // Layer 2 is the one the default mask leaves out. The next call passes no mask, so the
        // wall drops out, and with triggers ignored nothing else is left on the ray.
        GameObject.Find("Wall")!.Layer = 2;
        Assert.True(Queries.Raycast(origin, Vectors.Forward, out hit, 100f, triggers: QueryTriggerInteraction.Ignore) == false,
            "the default mask leaves out \"Ignore Raycast\"");
    }

    /// <summary>
    /// Distances follow from the sizes set in the test: a capsule 4 m high has its top at y 2, so a
    /// ray from y 10 travels 8 m. The box of side 2 turned by 45° points an edge at the ray, √2 m
    /// from its centre. Two faces meet at that edge, and the row fixes which one gives the normal.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeHits => new()
    {
        // shape, origin, direction, expected distance, expected normal
        { "sphere", new Vector3(0, 0, -5), Vectors.Forward, 4f, Vectors.Back },
        { "sphere", new Vector3(5, 0, 0), Vectors.Left, 4f, Vectors.Right },
        { "capsule-side", new Vector3(-5, 0.5f, 0), Vectors.Right, 4f, Vectors.Left },
        { "capsule-top", new Vector3(0, 10, 0), Vectors.Down, 8f, Vectors.Up },
        { "box-turned", new Vector3(0, 0, -5), Vectors.Forward, 5f - MathF.Sqrt(2f), Vector3.Normalize(new Vector3(-1, 0, -1)) },
    };

    [Theory]
    [MemberData(nameof(ShapeHits))]
    public void Rays_report_point_normal_and_distance_on_each_shape(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Shape");
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>().Radius = 1f; break;
            case "box-turned":
                go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                go.Transform.Rotation = Rotation.Euler(0, 45, 0);
                break;
            // Serves both capsule rows, which differ in the ray and not in the shape.
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 1f;
                capsule.Height = 4f;
                break;
        }

        Assert.True(Queries.Raycast(origin, direction, out var hit, 100f), $"{shape} is hit");
        Assert.Equal(distance, hit.Distance, 3);
        // Points and normals are compared by distance, as the turned box brings rounding that
        // exact equality would reject.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}, expected {normal}");
    }

    [Fact]
    public void A_ray_from_inside_a_collider_does_not_hit_it_and_closest_point_keeps_inside_points()
    {
        using var host = new HeadlessHost();
        var area = new GameObject("walkablearea");
        // The scale of 200 multiplies the default radius of 0.5 into a sphere of 100 m.
        area.Transform.LocalScale = new Vector3(200, 200, 200);
        var sphere = area.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;

        // The start lies inside the sphere, and the far side is not reported either. Triggers are
        // hit by default, as the other tests show, so it is not the trigger flag that causes the
        // miss.
        Assert.False(Queries.Raycast(new Vector3(1, 0, 1), Vectors.Forward, out _));
        Assert.Equal(new Vector3(10, 0, 0), sphere.ClosestPoint(new Vector3(10, 0, 0)));
        // A point outside is pulled back to the surface, from x 150 to x 100.
        var outside = sphere.ClosestPoint(new Vector3(150, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(100, 0, 0), outside) < 1e-3f, $"closest point of a 100 m sphere: {outside}");
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_within_reach_on_the_mask()
    {
        using var host = new HeadlessHost();
        BuildScene();

        // Reaches z 4.6 and so enters the wall's face at 4.5; the second sphere ends at 4.4 and
        // stays short of it.
        var near = Queries.OverlapSphere(new Vector3(0, 1, 4.4f), 0.2f, 1 << WallLayer);
        var far = Queries.OverlapSphere(new Vector3(0, 1, 4.3f), 0.1f, 1 << WallLayer);

        Assert.Equal(["Wall"], near.Select(c => c.Name));
        Assert.Empty(far);
    }

    [Fact]
    public void Layer_names_make_masks_and_a_camera_ray_casts_like_origin_and_direction()
    {
        using var host = new HeadlessHost();
        LayerMask.SetLayerName(GroundLayer, "Ground");
        BuildScene();

        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("No such layer"));
        // The unknown name must be skipped: its index is -1, and in C# 1 << -1 sets bit 31 instead
        // of no bit.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "No such layer"));
        Assert.Equal("Ground", LayerMask.LayerToName(GroundLayer));
        // The same downward ray as in the ground test, packed in one value to exercise the other
        // overload.
        var ray = new Kelvro.Engine.Rendering.Ray(new Vector3(3, 100, 3), Vectors.Down);
        Assert.True(Queries.Raycast(ray, out var hit, 200f, LayerMask.GetMask("Ground")));
        Assert.Equal("Ground", hit.Collider.Name);
    }
}
