/*
 * Lifts the guide's rigid body over a low obstacle: the flattest ground contact is paired with a
 * wall-like one, and a downward ray finds the obstacle's top. Each completed step empties allCPs,
 * so contacts must be added anew. lastVelocity carries the speed read in one step into the next.
 */
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Timing;
using PhysicsQueries = Kelvro.Engine.Physics.Physics;

namespace Kelvro.App.Guide;

/// <summary>
/// Steps the guide's body up low obstacles from the contacts collected in <see cref="allCPs"/>, each physics step, when
/// the guide and a route exist. Nothing collects contacts, so the step-up does not act.
/// </summary>
public sealed class GuideCollisionAuto : Behaviour
{
    public float maxStepHeight = 1.8f;
    public float minStepHeight = 0.02f;
    public float stepTranslate = 70f;
    public float stepForce = 50f;
    public float stepSearchRange = 0.02f;
    public List<(Vector3 Point, Vector3 Normal, Collider Collider)> allCPs = new();
    public Vector3 lastVelocity;

    protected override void FixedUpdate()
    {
        var guide = GuideConstants.guide;
        if (guide is null || GuideConstants.guideRoute is null || guide.GameObject.GetComponent<Rigidbody>() is not { } body) return;
        body.UseGravity = KARAuto.instance?.currentExpandedData is not null;
        var velocity = body.Velocity;
        float dt = Time.FixedDeltaTime;
        // With no upward-facing contact this is a default tuple, whose null Collider means not
        // grounded.
        var ground = allCPs.Where(c => c.Normal.Y > 0.0001f).OrderByDescending(c => c.Normal.Y).FirstOrDefault();
        bool grounded = ground.Collider is not null;
        if (grounded && new Vector2(velocity.X, velocity.Z).LengthSquared() >= 0.0001f)
        {
            foreach (var c in allCPs)
            {
                // minStepHeight bounds the normal here: 0.01 counts as a wall, 0.5 as a slope that
                // is skipped.
                if (MathF.Abs(c.Normal.Y) >= minStepHeight || c.Point.Y - ground.Point.Y >= maxStepHeight) continue;
                // Starts above the highest allowed step and slightly inside the obstacle, so the
                // ray meets its top.
                var probe = new Vector3(c.Point.X, ground.Point.Y + maxStepHeight + 0.0001f, c.Point.Z) - c.Normal * stepSearchRange;
                if (!PhysicsQueries.Raycast(probe, -Vector3.UnitY, out var hit, maxStepHeight) || hit.Collider != c.Collider) continue;
                var offset = new Vector3(hit.Point.X, hit.Point.Y + 0.0001f, hit.Point.Z) - new Vector3(c.Point.X, ground.Point.Y, c.Point.Z);
                // At a 0.02 s step this moves 0.02 * 70 = 1.4 offsets, and the velocity factor
                // below is 0.02 * 50 = 1.
                guide.Position += offset * dt * stepTranslate;
                body.Velocity = lastVelocity * dt * stepForce;
                break;
            }
        }
        allCPs.Clear();
        lastVelocity = velocity;
    }
}
