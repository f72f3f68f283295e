using System.Collections;
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Walks its object from the start point to the end point and back, <see cref="timeToEndPoint"/> seconds a leg, turning at each end.</summary>
public sealed class PingPong : Behaviour
{
    public GameObject? startPoint;
    public GameObject? endPoint;
    public float timeToEndPoint = 4f;

    protected override void Start()
    {
        if (startPoint is null || endPoint is null) return;
        StartCoroutine(Walk(startPoint.Transform.Position, endPoint.Transform.Position));
    }

    private IEnumerator Walk(Vector3 start, Vector3 end)
    {
        // The facing is the start position vector turned fully onto the end position vector.
        var facing = Vector3.Normalize(end) * Mathf.MoveTowards(start.Length(), end.Length(), 100f);
        var forward = FaceAlong(facing);
        var back = FaceAlong(-facing);
        while (true)
        {
            Transform.Rotation = forward;
            yield return Leg(start, end);
            Transform.Rotation = back;
            yield return Leg(end, start);
        }
    }

    private static Quaternion FaceAlong(Vector3 direction) =>
        direction.LengthSquared() > 1e-12f && !float.IsNaN(direction.X) ? Rotation.LookRotation(direction) : Quaternion.Identity;

    private IEnumerator Leg(Vector3 from, Vector3 to)
    {
        float t = 0;
        while (t < 1f)
        {
            t += Time.DeltaTime / timeToEndPoint;
            Transform.Position = Vector3.Lerp(from, to, MathF.Min(t, 1f));
            yield return null;
        }
    }
}
