using Kelvro.Engine.Animation;

namespace Kelvro.App.Presence;

/// <summary>
/// The remote visitors' animation rig "AnimationTargets/MaleAnimationTargetV2": idle, and a walk blended in by
/// "Forward"; "Turn" is kept for the turn the motion shows. Clip names are those of the avatar models.
/// </summary>
public static class PresenceAnimator
{
    public const string Name = "AnimationTargets/MaleAnimationTargetV2";

    public static AnimatorController MaleAnimationTargetV2() => new(Name,
        [
            new AnimatorParameter("Forward", AnimatorParameterType.Float),
            new AnimatorParameter("Turn", AnimatorParameterType.Float),
        ],
        [
            new AnimatorLayer("Base",
                [
                    new AnimatorState("Idle", "idle"),
                    new AnimatorState("Locomotion")
                    {
                        BlendParameter = "Forward",
                        Motions = [new AnimatorMotion(0f, "idle"), new AnimatorMotion(1f, "walk")],
                    },
                ],
                [
                    new AnimatorTransition("Idle", "Locomotion", AnimatorCondition.Greater("Forward", 0.1f)),
                    new AnimatorTransition("Locomotion", "Idle", AnimatorCondition.Less("Forward", 0.1f)),
                ]),
        ]);
}
