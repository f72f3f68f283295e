/*
 * Plants the guide's feet on the road and turns its head to the visitor during the animator's IK
 * pass. Start caches the animator, toe bones and road mask and registers the component with
 * GuideManagerAuto, through which GuideMovementAuto switches isLooking and Enabled. OnAnimatorIK
 * then sets the weights and hands each foot to PlaceFoot, which finds the ground by raycast.
 */
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using PhysicsQueries = Kelvro.Engine.Physics.Physics;

namespace Kelvro.App.Guide;

/// <summary>
/// The guide's feet and head in the animator's inverse-kinematics pass: the body raised by <see cref="hipsOffset"/>, each
/// foot set on the "Road" ground under it (weighted by the clips' "LeftFootIK" and "RightFootIK" curves) and, while
/// <see cref="isLooking"/>, the head turned to the visitor.
/// </summary>
public sealed class GuideIKAuto : Behaviour, IAnimatorIK
{
    public Transform? rightToes;
    public Transform? leftToes;
    public float rightFootOffset = 0.103f;
    public float leftFootOffset = 0.101f;
    public float lookWeight = 0.3f;
    public float bodyWeight;
    public float headWeight = 0.3f;
    public float eyesWeight = 1f;
    public float clampWeight = 0.5f;
    public bool isLooking;
    public Vector3 hipsOffset = new(0f, 0.07f, 0f);
    public float lWeight;
    public float rWeight;
    public Animator? anim;
    public int layerMask;

    protected override void Start()
    {
        // Without a live manager at this moment the registration is skipped and Start does not try
        // again, so the manager has to wake first.
        if (GuideManagerAuto.instance is { } manager) manager._guideIK = this;
        anim = GetComponent<Animator>();
        GuideConstants.anim = anim;
        leftToes = anim?.GetBoneTransform(HumanBone.LeftToes);
        rightToes = anim?.GetBoneTransform(HumanBone.RightToes);
        layerMask = LayerMask.GetMask(GuideConstants.roadLayerName);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (anim is null) return;
        anim.BodyPosition += hipsOffset;
        // One curve value weights both position and rotation of its foot: at 0 the clip's pose
        // stands, at 1 the ground goal takes over.
        lWeight = anim.GetFloat("LeftFootIK");
        rWeight = anim.GetFloat("RightFootIK");
        if (isLooking && KARConstants.user is { } user)
        {
            anim.SetLookAtWeight(lookWeight, bodyWeight, headWeight, eyesWeight, clampWeight);
            anim.SetLookAtPosition(user.Position);
        }
        anim.SetIKPositionWeight(AvatarIKGoal.LeftFoot, lWeight);
        anim.SetIKRotationWeight(AvatarIKGoal.LeftFoot, lWeight);
        anim.SetIKPositionWeight(AvatarIKGoal.RightFoot, rWeight);
        anim.SetIKRotationWeight(AvatarIKGoal.RightFoot, rWeight);
        PlaceFoot(AvatarIKGoal.LeftFoot, leftFootOffset, leftToes);
        PlaceFoot(AvatarIKGoal.RightFoot, rightFootOffset, rightToes);
    }

    private void PlaceFoot(AvatarIKGoal goal, float offset, Transform? toes)
    {
        // Starts 1 m above the foot goal so that ground higher than the foot is still hit. With
        // offset 0.101 the ray is 1.101 m long and ends 0.101 m below the goal; on a miss the goal
        // stays as it was.
        var from = anim!.GetIKPosition(goal) + Vectors.Up;
        if (!PhysicsQueries.Raycast(from, Vectors.Down, out var hit, offset + 1f, layerMask)) return;
        anim.SetIKPosition(goal, hit.Point + Vectors.Up * offset);
        anim.SetIKRotation(goal, Rotation.FromToRotation(Vectors.Up, hit.Normal) * Transform.Rotation);
        if (toes is not null) toes.Rotation = Rotation.FromToRotation(Transform.Forward, hit.Normal);
    }
}
