/*
 * Walks a capsule at solid boxes, triggers and another capsule, and checks where it comes to rest.
 * Walker and Wall build the scene, and Walk calls Move once per simulated frame. The host is
 * created first but never stepped, so the walker's position changes through Move alone. Expected
 * stopping distances come from the same Radius and Skin constants that configure the capsule.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;

namespace Kelvro.Engine.Tests.Physics;

/// <summary>The walker's upright capsule: stopped by solid colliders, sliding along them, passing triggers, ground and roofs.</summary>
public class CharacterControllerTests
{
    /// <summary>
    /// A blocked walker's axis should rest between Radius and Radius + Skin from a wall, that is
    /// 0.3 to 0.32 m, with 0.01 m of tolerance added on the far side.
    /// </summary>
    private const float Radius = 0.3f, Skin = 0.02f;

    /// <summary>
    /// The tests place the walker at y 1.5, so its capsule spans y 0.35 to 1.7; the heights of the
    /// slab and the roof further down depend on these numbers.
    /// </summary>
    private static CharacterController Walker(Vector3 at)
    {
        var go = new GameObject("Walker");
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>();
        var body = go.AddComponent<CharacterController>();
        body.Radius = Radius;
        body.Height = 1.35f;
        body.SkinWidth = Skin;
        // Eyes at the object: the capsule runs from 1.15 m below them to 0.2 m above.
        body.Center = new Vector3(0, 0.2f - 1.35f / 2, 0);
        return body;
    }

    private static BoxCollider Wall(Vector3 center, Vector3 size, float yaw = 0, bool trigger = false)
    {
        var go = new GameObject("Wall");
        go.Transform.Position = center;
        go.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>Walks in frames of 1/60 s at 1.4 m/s along <paramref name="direction"/> for <paramref name="seconds"/>.</summary>
    private static void Walk(CharacterController body, Vector3 direction, float seconds)
    {
        var step = Vector3.Normalize(direction) * 1.4f / 60f;
        // One call moves about 0.023 m; 5 seconds make 300 calls and 7 m of free walking.
        for (int i = 0; i < seconds * 60; i++) body.Move(step);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Walking_straight_into_a_wall_stops_a_skin_from_it_whatever_the_wall_turns(float yaw)
    {
        using var host = new HeadlessHost();
        // A wall 2 m thick whose near face is 3 m ahead of the walker along the wall's own normal.
        var normal = Vector3.Transform(-Vector3.UnitZ, Rotation.Euler(0, yaw, 0));
        Wall(-normal * 4f + new Vector3(0, 3, 0), new Vector3(20, 6, 2), yaw);
        var body = Walker(new Vector3(0, 1.5f, 0));
        Walk(body, -normal, 5);
        // Measures along the walking direction, so the same formula serves both yaws; at yaw 0 it
        // is 3 minus z.
        float gap = 3f - Vector3.Dot(body.Transform.Position, -normal);
        Assert.InRange(gap, Radius, Radius + Skin + 0.01f);
        Assert.True(body.Touched, "the last move met the wall");
    }

    [Fact]
    public void Walking_at_an_angle_slides_along_the_wall()
    {
        using var host = new HeadlessHost();
        Wall(new Vector3(0, 3, 4), new Vector3(40, 6, 2));
        var body = Walker(new Vector3(0, 1.5f, 0));
        // Without sliding x would stay near 2.7, where the wall is met. Keeping the sideways part
        // of the whole 7 m gives about 4.95, which clears the 4.5 checked below.
        Walk(body, new Vector3(1, 0, 1), 5);
        var at = body.Transform.Position;
        Assert.InRange(at.Z, 3f - Radius - Skin - 0.01f, 3f - Radius);
        // 7 m walked at 45°: about 2.7 m to reach the wall, the rest slid along it at cos 45°.
        Assert.True(at.X > 4.5f, "slid along the wall to x " + at.X);
        Assert.Equal(1.5f, at.Y, 4);
    }

    [Fact]
    public void A_fast_move_in_one_frame_does_not_cross_a_thin_wall()
    {
        using var host = new HeadlessHost();
        Wall(new Vector3(0, 3, 2), new Vector3(20, 6, 0.1f));
        var body = Walker(new Vector3(0, 1.5f, 0));
        // The wall fills only z 1.95 to 2.05, so testing the end point at z 5 alone would miss it;
        // the path in between has to be checked.
        body.Move(new Vector3(0, 0, 5));
        Assert.True(body.Transform.Position.Z < 2f - Radius, "stopped before the wall: " + body.Transform.Position);
    }

    [Fact]
    public void Triggers_the_ground_under_the_bottom_a_roof_over_the_head_and_its_own_body_do_not_stop_it()
    {
        using var host = new HeadlessHost();
        // Stands across the path from z 2.5 to 3.5 at body height, so being a trigger is the one
        // thing that lets the walker through.
        Wall(new Vector3(0, 1, 3), new Vector3(20, 2, 1), trigger: true);
        Wall(new Vector3(0, -0.25f, 0), new Vector3(100, 0.5f, 100));
        // Its top is at y 0.3, 5 cm below the capsule's bottom.
        Wall(new Vector3(0, 0.15f, 6), new Vector3(4, 0.3f, 2));
        // Its underside is at y 3.75, well above the capsule's top at 1.7.
        Wall(new Vector3(0, 4, 9), new Vector3(4, 0.5f, 4));
        var body = Walker(new Vector3(0, 1.5f, 0));
        var own = new GameObject("Own", body.Transform);
        // This sphere encloses the walker's own axis; if a child's collider counted as an
        // obstacle, the walk could not go freely.
        own.AddComponent<SphereCollider>().Radius = 1f;
        Walk(body, Vector3.UnitZ, 7);
        // 7 s at 1.4 m/s is 9.8 m, so any lost step would fail the check.
        Assert.Equal(9.8f, body.Transform.Position.Z, 3);
        Assert.False(body.Touched);
    }

    [Fact]
    public void An_actor_s_capsule_stops_it_and_one_that_walked_into_it_pushes_it_out_on_the_next_move()
    {
        using var host = new HeadlessHost();
        var actor = new GameObject("Actor");
        actor.Transform.Position = new Vector3(0, 0, 3);
        var capsule = actor.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var body = Walker(new Vector3(0, 1.5f, 0));
        Walk(body, Vector3.UnitZ, 4);
        // Two capsules of equal radius touch when their axes are 0.6 m apart, so z ends between
        // 2.37 and 2.4.
        Assert.InRange(body.Transform.Position.Z, 3f - 2 * Radius - Skin - 0.01f, 3f - 2 * Radius);

        // Puts the actor's axis 0.1 m from the walker's, a deep overlap that the walker did not
        // cause by moving.
        actor.Transform.Position = new Vector3(0.1f, 0, body.Transform.Position.Z);
        // The move itself adds just 0.01 m of distance; the rest of the 0.6 m must come from the
        // push.
        body.Move(new Vector3(-0.01f, 0, 0));
        var flat = body.Transform.Position - actor.Transform.Position;
        Assert.True(new Vector2(flat.X, flat.Z).Length() >= 2 * Radius, "pushed out of the actor: " + body.Transform.Position);
    }
}
