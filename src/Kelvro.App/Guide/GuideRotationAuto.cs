using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide;

/// <summary>
/// Turns the guide and sets its speed. Following without narration the speed follows at once; in lead mode or while the
/// guide talks it first turns in place (after 0.7 s moving, 3 s standing) with a turn value of ±0.5 (up to 60°) or ±1.
/// </summary>
public sealed class GuideRotationAuto : Behaviour
{
    public Vector3 guidePosition;
    public float turnSpeed = 3f;
    public float quarterAngle = 60f;
    public float centerRange = 10f;
    public float turnTimer;
    public bool hasTurnValue;
    public float turnValue;
    public bool isMoving;

    public const float MovingTurnDelay = 0.7f;
    public const float StandingTurnDelay = 3f;

    /// <summary>Stores the horizontal direction to <paramref name="target"/> and decides turn or speed.</summary>
    public void SetTarget(Transform target, bool isMoving)
    {
        var guide = GuideConstants.guide;
        if (guide is null) return;
        guidePosition = new Vector3(target.Position.X - guide.Position.X, 0f, target.Position.Z - guide.Position.Z);
        this.isMoving = isMoving;
        if (!GuideConstants.isGuideLead && !GuideConstants.isAudioPlaying)
        {
            UpdateGuideSpeed();
            return;
        }
        if (turnTimer >= (isMoving ? MovingTurnDelay : StandingTurnDelay))
        {
            RotateGuide();
            return;
        }
        turnTimer += Time.DeltaTime;
        hasTurnValue = false;
    }

    /// <summary>Turns the guide a step towards the stored direction.</summary>
    public void LookAtTarget()
    {
        var guide = GuideConstants.guide;
        if (guide is null || guidePosition.LengthSquared() < 1e-10f) return;
        guide.Rotation = Rotation.Slerp(guide.LocalRotation, Rotation.LookRotation(guidePosition), turnSpeed * Time.DeltaTime);
    }

    private void RotateGuide()
    {
        var guide = GuideConstants.guide!;
        float angle = Vectors.Angle(guidePosition, guide.Forward);
        if (MathF.Floor(angle) <= centerRange)
        {
            UpdateGuideSpeed();
            return;
        }
        GuideManagerAuto.instance?.guideAnimations?.TurnAnimation(turnValue);
        if (hasTurnValue) return;
        bool increasing = GetRotationDirection(guide.Rotation, Rotation.LookRotation(guidePosition));
        turnValue = (angle <= quarterAngle ? 0.5f : 1f) * (increasing ? 1f : -1f);
        hasTurnValue = true;
    }

    /// <summary>True when the shorter way from <paramref name="current"/> to <paramref name="target"/> is with increasing yaw (ties too).</summary>
    public static bool GetRotationDirection(Quaternion current, Quaternion target)
    {
        float a = Yaw(current), b = Yaw(target);
        float clockwise, counterClockwise;
        if (a <= b)
        {
            clockwise = b - a;
            counterClockwise = a + (360f - b);
        }
        else
        {
            clockwise = 360f - a + b;
            counterClockwise = a - b;
        }
        return clockwise <= counterClockwise;
    }

    // Yaw of the rotated forward axis, 0 to 360 degrees.
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vectors.Forward, q);
        float y = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        return y < 0f ? y + 360f : y;
    }

    private void UpdateGuideSpeed()
    {
        turnTimer = 0f;
        hasTurnValue = false;
        GuideManagerAuto.instance?.guideAnimations?.TurnAnimation(0f);
        var movement = GuideManagerAuto.instance?.guideMovement;
        if (movement is null) return;
        var guide = GuideConstants.guide;
        var user = KARConstants.user;
        if (!isMoving || guide is null) movement.currentGuideSpeed = 0f;
        else movement.currentGuideSpeed = user is not null && Vector3.Distance(guide.Position, user.Position) < GuideConstants.walkRange
            ? GuideConstants.walkSpeed : GuideConstants.runSpeed;
    }
}
