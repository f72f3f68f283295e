/*
 * Exercises ground sampling, an agent's walk and a character motor against colliders made in code.
 * Before a test the constructor names layer 8 and makes it the walkable mask; Dispose restores the
 * earlier mask, which is static and outlives the test. A test creates its HeadlessHost first, then
 * its objects, and advances time with RunFor or Step before it reads positions.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Navigation;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Queries = Kelvro.Engine.Physics.Physics;

namespace Kelvro.Engine.Tests.Navigation;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because the walkable
/// mask is shared static state.
/// </summary>
[Collection("NavMesh")]
public class NavMeshAgentTests : IDisposable
{
    private const int RoadLayer = 8;
    /// <summary>
    /// The field initialiser runs before the constructor body, so it captures the mask before that
    /// body overwrites it.
    /// </summary>
    private readonly int _walkable = NavMesh.WalkableLayers;

    public NavMeshAgentTests()
    {
        LayerMask.SetLayerName(RoadLayer, "Road");
        NavMesh.WalkableLayers = LayerMask.GetMask("Road");
    }

    public void Dispose() => NavMesh.WalkableLayers = _walkable;

    /// <summary>A 20 × 20 m road (top at y 0) centred on the origin and a wall box beside it on the default layer.</summary>
    private static void BuildGround()
    {
        var road = new GameObject("Road") { Layer = RoadLayer };
        road.Transform.Position = new Vector3(0, -0.5f, 0);
        road.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var block = new GameObject("Block");
        // Spans x 25 to 35 with its top at y 0.5, and keeps the default layer.
        block.Transform.Position = new Vector3(30, 0, 0);
        block.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
    }

    [Theory]
    [InlineData(3f, 2f, 3f, true)]
    [InlineData(3f, 5f, 3f, false)]
    [InlineData(30f, 1f, 3f, false)]
    public void Sample_position_finds_road_ground_only(float x, float y, float reach, bool found)
    {
        using var host = new HeadlessHost();
        BuildGround();

        // From y 2 the road is within the reach of 3, from y 5 it is not; at x 30 the block is
        // near enough but on the wrong layer.
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, 0), out var hit, reach));
        if (found) Assert.Equal(new Vector3(x, 0, 0), hit.Position);
        Assert.Equal(x < 10f, Queries.Raycast(new Vector3(x, 100, 0), Vectors.Down, float.PositiveInfinity, LayerMask.GetMask("Road")));
    }

    [Fact]
    public void The_agent_walks_straight_to_its_destination_at_its_speed_and_stops_there()
    {
        using var host = new HeadlessHost();
        BuildGround();
        var guide = new GameObject("Guide");
        var agent = guide.AddComponent<NavMeshAgent>();
        agent.Speed = 1f;
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));

        host.RunFor(2.0);
        Assert.InRange(guide.Transform.Position.Z, 1.95f, 2.05f);
        Assert.Equal(1f, agent.Velocity.Length(), 2);

        // Five seconds in all for a 4 m walk at 1 m/s, so an overshoot would show.
        host.RunFor(3.0);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), guide.Transform.Position) < 1e-4f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void The_agent_stops_at_the_edge_of_walkable_ground_and_does_not_move_while_stopped_or_off_it()
    {
        using var host = new HeadlessHost();
        BuildGround();
        var guide = new GameObject("Guide");
        guide.Transform.Position = new Vector3(8, 0, 0);
        var agent = guide.AddComponent<NavMeshAgent>();
        agent.Speed = 2f;
        Assert.False(agent.SetDestination(new Vector3(50, 0, 0)));
        // The road ends at x 10, so 9.9 is still on it while 50 has no ground.
        Assert.True(agent.SetDestination(new Vector3(9.9f, 0, 0)));
        agent.IsStopped = true;
        host.RunFor(1.0);
        Assert.Equal(8f, guide.Transform.Position.X);

        agent.IsStopped = false;
        host.RunFor(2.0);
        Assert.InRange(guide.Transform.Position.X, 9.85f, 10f);

        // Five metres above the road counts as off it, and the agent must neither drop nor snap
        // down.
        guide.Transform.Position = new Vector3(0, 5, 0);
        Assert.False(agent.IsOnNavMesh);
        host.RunFor(0.5);
        Assert.Equal(new Vector3(0, 5, 0), guide.Transform.Position);
    }

    [Fact]
    public void The_motor_turns_the_character_towards_the_velocity_it_is_fed()
    {
        using var host = new HeadlessHost();
        var guide = new GameObject("Guide");
        var motor = guide.AddComponent<ThirdPersonCharacter>();
        host.Step(1);

        // The turn is gradual: the character starts facing +z and has 60 steps to come within 1°
        // of +x.
        for (int i = 0; i < 60; i++)
        {
            motor.Move(new Vector3(0.5f, 0, 0), false, false);
            host.Step(1);
        }

        Assert.True(Vectors.Angle(guide.Transform.Forward, Vectors.Right) < 1f, $"forward {guide.Transform.Forward}");
        Assert.Equal(0.5f, motor.Forward, 2);
    }
}
