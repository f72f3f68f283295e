using System.Numerics;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Navigation;

/// <summary>
/// A humanoid motor: <see cref="Move"/> turns the character towards the desired velocity and drives the animator of its
/// object with "Forward" (speed along the facing, 0..1), "Turn" (-1..1), "Crouch" and "OnGround" where the controller has them.
/// </summary>
public sealed class ThirdPersonCharacter : Behaviour
{
    /// <summary>Degrees per second the character turns at a standstill and at full speed.</summary>
    public float StationaryTurnSpeed { get; set; } = 180f;

    public float MovingTurnSpeed { get; set; } = 360f;

    public float Forward { get; private set; }

    public float Turn { get; private set; }

    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (!IsActiveAndEnabled) return;
        var flat = new Vector3(move.X, 0f, move.Z);
        if (flat.Length() > 1f) flat = flat.Normalized();
        var local = Transform.InverseTransformDirection(flat);
        float turn = local.LengthSquared() > 1e-8f ? MathF.Atan2(local.X, local.Z) : 0f;
        Forward = MathF.Max(0f, local.Z);
        Turn = Mathf.Clamp(turn / (MathF.PI / 2f), -1f, 1f);
        float speed = Mathf.Lerp(StationaryTurnSpeed, MovingTurnSpeed, Forward);
        float maxDegrees = speed * Timing.Time.DeltaTime;
        Transform.Rotate(new Vector3(0f, Mathf.Clamp(turn * Mathf.Rad2Deg, -maxDegrees, maxDegrees), 0f));
        if (GetComponent<Animator>() is not { Controller: not null } animator) return;
        if (animator.HasParameter("Forward")) animator.SetFloat("Forward", Forward, 0.1f, Timing.Time.DeltaTime);
        if (animator.HasParameter("Turn")) animator.SetFloat("Turn", Turn, 0.1f, Timing.Time.DeltaTime);
        if (animator.HasParameter("Crouch")) animator.SetBool("Crouch", crouch);
        if (animator.HasParameter("OnGround")) animator.SetBool("OnGround", !jump);
    }
}
