using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Navigation;

/// <summary>
/// Walks its object to <see cref="Destination"/> in a straight line at <see cref="Speed"/> metres per second, each Update,
/// while it is enabled, on walkable ground (<see cref="NavMesh"/>) and not stopped; it keeps the object on the ground and
/// stops before a step that would leave it. <see cref="Velocity"/> is the last step's speed and direction.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far below or above the object the ground may be for the agent to stand on it.</summary>
    public const float GroundReach = 0.5f;

    private Vector3? _destination;

    public float Speed { get; set; } = 3.5f;

    public float StoppingDistance { get; set; }

    public bool IsStopped { get; set; }

    public int AgentTypeId { get; set; }

    public Vector3 Velocity { get; private set; }

    public Vector3 Destination
    {
        get => _destination ?? Transform.Position;
        set => SetDestination(value);
    }

    public bool HasPath => _destination is not null;

    public bool IsOnNavMesh => NavMesh.SamplePosition(Transform.Position, out _, GroundReach);

    public float RemainingDistance => _destination is { } d ? Horizontal(d - Transform.Position).Length() : 0f;

    /// <summary>Sets the destination; false when it has no walkable ground under it (the agent keeps its old one).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavMesh.SamplePosition(target, out var hit, 2f)) return false;
        _destination = hit.Position;
        return true;
    }

    public void ResetPath()
    {
        _destination = null;
        Velocity = Vector3.Zero;
    }

    protected internal override void OnDisable() => Velocity = Vector3.Zero;

    protected internal override void Update()
    {
        Velocity = Vector3.Zero;
        if (IsStopped || _destination is not { } destination) return;
        var position = Transform.Position;
        if (!NavMesh.SamplePosition(position, out _, GroundReach)) return;
        var toGo = Horizontal(destination - position);
        float remaining = toGo.Length() - StoppingDistance;
        float dt = Timing.Time.DeltaTime;
        if (remaining <= 1e-4f || dt <= 0f) return;
        float step = MathF.Min(Speed * dt, remaining);
        var next = position + toGo.Normalized() * step;
        if (!NavMesh.SamplePosition(next, out var ground, GroundReach)) return;
        next.Y = ground.Position.Y;
        Transform.Position = next;
        Velocity = (next - position) / dt;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
