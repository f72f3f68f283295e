using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using PhysicsQueries = Kelvro.Engine.Physics.Physics;

namespace Kelvro.App.Portals;

/// <summary>
/// Sets an animated character's feet on the ground in the animator's inverse-kinematics pass: each foot, weighted by the
/// animator's "IKLeftFootWeight" / "IKRightFootWeight", goes onto the object tagged "ground" found under it on
/// <see cref="layerMask"/>, <see cref="DistanceToGround"/> above it. The space key flips the bool "Take 001".
/// </summary>
public sealed class IKFootPlacement : Behaviour, IAnimatorIK
{
    public const string GroundTag = "ground";

    public Animator? anim;
    public int layerMask = PhysicsQueries.DefaultRaycastLayers;
    public float DistanceToGround;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        Log.Info("IKFootPlacement animator: " + (anim?.Name ?? "none"));
    }

    protected override void Update()
    {
        if (anim is not null && Input.GetKeyDown(KeyCode.Space)) anim.SetBool("Take 001", !anim.GetBool("Take 001"));
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (anim is null) return;
        Place(AvatarIKGoal.LeftFoot, "IKLeftFootWeight");
        Place(AvatarIKGoal.RightFoot, "IKRightFootWeight");
    }

    private void Place(AvatarIKGoal goal, string weightParameter)
    {
        float weight = anim!.GetFloat(weightParameter);
        anim.SetIKPositionWeight(goal, weight);
        anim.SetIKRotationWeight(goal, weight);
        if (!PhysicsQueries.Raycast(anim.GetIKPosition(goal) + Vectors.Up, Vectors.Down, out var hit, DistanceToGround + 1f, layerMask)) return;
        if (!hit.Collider.GameObject.CompareTag(GroundTag)) return;
        anim.SetIKPosition(goal, hit.Point + Vectors.Up * DistanceToGround);
        anim.SetIKRotation(goal, Rotation.LookRotation(Transform.Forward, hit.Normal));
    }
}
