using System.Collections;
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Navigation;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Guide.Crowd;

/// <summary>
/// A walker that patrols its points on the navigation mesh in order, moving on once it is within 0.5 m of the current one.
/// Without an agent it switches itself off; without points it stands. The engine's animator never moves its object from a
/// clip, so the agent alone moves the walker (the root motion that the patrol turns off does not exist here).
/// </summary>
public sealed class MoveAgent : Behaviour
{
    public const float ArriveDistance = 0.5f;

    public Transform[] points = [];
    public int destPoint;

    private NavMeshAgent? _agent;
    private Vector3 _startPosition;
    private Quaternion _startRotation;

    protected override void Awake()
    {
        _agent = GameObject.GetComponent<NavMeshAgent>();
        if (_agent is not null) _agent.Enabled = false;
    }

    protected override void Start() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        yield return new WaitForSeconds(0.5f);
        if (_agent is null)
        {
            GameObject.SetActive(false);
            yield break;
        }
        _agent.Enabled = false;
        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
        yield return new WaitForSeconds(1f);
        _agent.Enabled = true;
        _agent.Transform.Position = Transform.Position;
        if (points.Length > 0 && points[0] is { } first) _agent.SetDestination(first.Position);
        yield return new WaitForSeconds(0.5f);
        while (GameObject.ActiveInHierarchy)
        {
            // Arrived: on the mesh, and the destination within 0.5 m of the walker (the agent computes no path ahead).
            if (_agent.IsOnNavMesh && Vector3.Distance(_agent.Destination, Transform.Position) < ArriveDistance) GotoNextPoint();
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The next point in turn becomes the destination; with no points nothing happens.</summary>
    public void GotoNextPoint()
    {
        if (points.Length == 0 || _agent is null) return;
        destPoint = (destPoint + 1) % points.Length;
        _agent.SetDestination(points[destPoint].Position);
    }
}
