/*
 * Moves a figure along a list of waypoint objects, one straight segment at a time. Init draws the
 * random speed, offset and starting place and sets the flag that Update waits for. Update then
 * places the figure on the current segment, turns it towards the segment's end and advances its
 * progress, wrapping round at the end of the list.
 */
using System.Numerics;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide.Crowd;

/// <summary>
/// A crowd walker that follows its waypoints, shifted sideways by its offset, forward or backward as its speed's sign says.
/// It stands still until <see cref="Init"/> sets it going.
/// </summary>
public sealed class Actor : Behaviour
{
    public enum ActorType
    {
        Child = 0,
        Woman = 1,
        Man = 2,
    }

    public int id;
    public ActorType type;
    public List<int> propIDs = new();
    public GameObject[] propTransforms = [];
    public float speed = 1f;
    public List<GameObject> path = new();
    /// <summary>
    /// Lower index of the current segment's two waypoints in both directions, so Update keeps it
    /// within 0 to path.Count - 2.
    /// </summary>
    public int nextPathIndex;
    public float timeAlongPath = 1f;
    public float offset;
    public bool initialized;

    /// <summary>Sets the walker going from a template: a random speed, side offset, place along the path and prop.</summary>
    public void Init(Actor template, int _id, List<GameObject> _path, int _nextPathIndex)
    {
        var random = Random.Shared;
        type = template.type;
        id = _id;
        path = _path;
        nextPathIndex = _nextPathIndex;
        float magnitude = 0.8f + (float)random.NextDouble() * 0.4f;
        speed = random.Next(2) == 0 ? magnitude : -magnitude;
        if (GameObject.GetComponentInChildren<Animator>() is { } animator) animator.Speed = MathF.Abs(speed);
        offset = -2.5f + (float)random.NextDouble() * 5f;
        timeAlongPath = (float)random.NextDouble();
        // With 5 waypoints this draws 0 to 2, replacing the index passed in; a path of two keeps
        // the one it was given.
        if (path.Count >= 3) nextPathIndex = random.Next(path.Count - 2);
        if (propTransforms.Length > 0)
        {
            int prop = random.Next(propTransforms.Length);
            propTransforms[prop].SetActive(true);
            propIDs.Add(prop);
        }
        initialized = true;
        GameObject.Name = "Actor " + id;
    }

    protected override void Update()
    {
        if (!initialized || path.Count < 2) return;
        nextPathIndex = Math.Clamp(nextPathIndex, 0, path.Count - 2);
        bool forward = speed >= 0;
        var from = Shifted(path[forward ? nextPathIndex : nextPathIndex + 1].Transform.Position);
        var to = Shifted(path[forward ? nextPathIndex + 1 : nextPathIndex].Transform.Position);
        var position = Vector3.Lerp(from, to, Mathf.Clamp01(timeAlongPath));
        Transform.Position = new Vector3(position.X, Transform.Position.Y, position.Z);
        var heading = new Vector3(to.X - Transform.Position.X, 0, to.Z - Transform.Position.Z);
        if (heading.LengthSquared() > 1e-8f)
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(heading), Time.DeltaTime);
        float length = Vector3.Distance(from, to);
        // At speed 1 and 0.02 s a frame, a segment 4 units long gains 0.005 per frame; one of zero
        // length completes at once instead of dividing by zero.
        timeAlongPath += length > 0 ? MathF.Abs(speed) * Time.DeltaTime / length : 1f;
        if (timeAlongPath < 1f) return;
        timeAlongPath = 0;
        // With 5 waypoints, index 3 wraps to 0 going forward, and 0 wraps to 3 going backward.
        if (forward) nextPathIndex = nextPathIndex + 1 > path.Count - 2 ? 0 : nextPathIndex + 1;
        else nextPathIndex = nextPathIndex - 1 < 0 ? path.Count - 2 : nextPathIndex - 1;
    }

    // Sideways by the offset along the horizontal perpendicular of the waypoint's position vector.
    private Vector3 Shifted(Vector3 waypoint)
    {
        // For waypoint (3, 0, 4) and offset 2 the side is (-4, 0, 3), giving (1.4, 0, 5.2); a
        // waypoint straight above or below the origin has no side and stays unshifted.
        var side = Vector3.Cross(waypoint, Vector3.UnitY);
        side.Y = 0;
        return side.LengthSquared() > 1e-12f ? waypoint + Vector3.Normalize(side) * offset : waypoint;
    }
}
