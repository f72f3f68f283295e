/*
 * Builds the two controllers as data: parameters, a base layer for the body and the face layer
 * that both take from Face. Custom moves between separate states on conditions, while NavMesh
 * keeps one state and blends inside it. GuideAnimationsAuto sets Custom's parameters by string, so
 * a name changed here must change there too. Each call returns a new controller, but the foot
 * curves are static and shared between states.
 */
using Kelvro.Engine.Animation;

namespace Kelvro.App.Guide;

/// <summary>
/// The guide's two animator controllers: custom locomotion ("Idle", "Locomotion", "Turn Controller", "Talking", driven
/// by the guide's parameters) and navigation-mesh locomotion (driven by the motor's "Forward"); both blink on a face layer.
/// Clip names are those of the guide model.
/// </summary>
public static class GuideAnimatorControllers
{
    /// <summary>
    /// For states in which both feet stay on the ground throughout.
    /// </summary>
    private static readonly FloatCurve Planted = FloatCurve.Constant(1f);

    // Over a one-second walk cycle each foot is planted for its half of the stride.
    private static readonly FloatCurve LeftStride = new((0f, 1f), (0.4f, 1f), (0.5f, 0f), (0.9f, 0f), (1f, 1f));
    /// <summary>
    /// The opposite of LeftStride: at each key the two add up to 1. At 0.4 the left foot is at 1
    /// and the right at 0, and by 0.5 they have swapped. The last key repeats the first, so the
    /// cycle loops without a jump.
    /// </summary>
    private static readonly FloatCurve RightStride = new((0f, 0f), (0.4f, 0f), (0.5f, 1f), (0.9f, 1f), (1f, 0f));

    /// <summary>
    /// Idle is the hub: turning starts and ends there, and talking returns there even if it began
    /// in Locomotion. A guide that turns must therefore stop turning before it can talk. The motion
    /// thresholds match what GuideAnimationsAuto writes: VelocityY 0.5 is "walk" and 1 is "run",
    /// and TalkingAnimation 3 is "talk_3". A VelocityY of exactly 0.1 meets neither the Greater nor
    /// the Less condition, so the current state holds.
    /// </summary>
    public static AnimatorController Custom() => new("GuideCustom",
        [
            new AnimatorParameter("VelocityY", AnimatorParameterType.Float),
            new AnimatorParameter("isTalking", AnimatorParameterType.Bool),
            new AnimatorParameter("TalkingAnimation", AnimatorParameterType.Int),
            new AnimatorParameter("isTurning", AnimatorParameterType.Bool),
            new AnimatorParameter("TurnDirection", AnimatorParameterType.Float),
            new AnimatorParameter("Blink", AnimatorParameterType.Trigger),
            new AnimatorParameter("LeftFootIK", AnimatorParameterType.Float, 1f),
            new AnimatorParameter("RightFootIK", AnimatorParameterType.Float, 1f),
        ],
        [
            new AnimatorLayer("Base",
                [
                    new AnimatorState("Idle", "idle") { Curves = Feet(Planted, Planted) },
                    new AnimatorState("Locomotion")
                    {
                        BlendParameter = "VelocityY",
                        Motions = [new AnimatorMotion(0.5f, "walk"), new AnimatorMotion(1f, "run")],
                        Curves = Feet(LeftStride, RightStride),
                    },
                    new AnimatorState("Turn Controller")
                    {
                        BlendParameter = "TurnDirection",
                        Motions = [new AnimatorMotion(-1f, "turn_left_90"), new AnimatorMotion(-0.5f, "turn_left_45"),
                            new AnimatorMotion(0.5f, "turn_right_45"), new AnimatorMotion(1f, "turn_right_90")],
                        Curves = Feet(Planted, Planted),
                    },
                    new AnimatorState("Talking")
                    {
                        BlendParameter = "TalkingAnimation",
                        Motions = [new AnimatorMotion(0f, "talk"), new AnimatorMotion(1f, "talk_1"), new AnimatorMotion(2f, "talk_2"),
                            new AnimatorMotion(3f, "talk_3"), new AnimatorMotion(4f, "talk_4"), new AnimatorMotion(5f, "talk_5")],
                        Curves = Feet(Planted, Planted),
                    },
                ],
                [
                    new AnimatorTransition("Idle", "Talking", AnimatorCondition.If("isTalking")),
                    new AnimatorTransition("Locomotion", "Talking", AnimatorCondition.If("isTalking")),
                    new AnimatorTransition("Talking", "Idle", AnimatorCondition.IfNot("isTalking")),
                    new AnimatorTransition("Idle", "Turn Controller", AnimatorCondition.If("isTurning")),
                    new AnimatorTransition("Turn Controller", "Idle", AnimatorCondition.IfNot("isTurning")),
                    new AnimatorTransition("Idle", "Locomotion", AnimatorCondition.Greater("VelocityY", 0.1f)),
                    new AnimatorTransition("Locomotion", "Idle", AnimatorCondition.Less("VelocityY", 0.1f)),
                ]),
            Face(),
        ]);

    /// <summary>
    /// With a single base state and no transitions, the body's motion depends on the blend alone.
    /// Grounded carries no foot curves, and the foot parameters get no starting value here, whereas
    /// Custom starts them at 1 and gives its states curves.
    /// </summary>
    public static AnimatorController NavMesh() => new("GuideNavMesh",
        [
            new AnimatorParameter("Forward", AnimatorParameterType.Float),
            new AnimatorParameter("Turn", AnimatorParameterType.Float),
            new AnimatorParameter("Crouch", AnimatorParameterType.Bool),
            new AnimatorParameter("OnGround", AnimatorParameterType.Bool, 1f),
            new AnimatorParameter("Blink", AnimatorParameterType.Trigger),
            new AnimatorParameter("LeftFootIK", AnimatorParameterType.Float),
            new AnimatorParameter("RightFootIK", AnimatorParameterType.Float),
        ],
        [
            new AnimatorLayer("Base",
                [
                    new AnimatorState("Grounded")
                    {
                        // Standing still is part of this blend, at 0, so no separate idle state is
                        // needed: 0.5 is "walk" and 1 is "run".
                        BlendParameter = "Forward",
                        Motions = [new AnimatorMotion(0f, "idle"), new AnimatorMotion(0.5f, "walk"), new AnimatorMotion(1f, "run")],
                    },
                ],
                []),
            Face(),
        ]);

    /// <summary>
    /// A layer of its own lets the eyes blink while the base layer walks or talks. The trigger
    /// enters Blink, which plays once for 0.2 seconds; the way back has no condition, only an exit
    /// time of 1, the end of the clip. That is far shorter than the default minimum of 2 seconds
    /// between blinks.
    /// </summary>
    private static AnimatorLayer Face() => new("Face",
        [new AnimatorState("Eyes Open"), new AnimatorState("Blink", "blink") { Loop = false, Length = 0.2f }],
        [
            new AnimatorTransition("Eyes Open", "Blink", AnimatorCondition.If("Blink")),
            new AnimatorTransition("Blink", "Eyes Open", [], ExitTime: 1f),
        ]);

    /// <summary>
    /// The keys must equal the foot parameter names declared in Custom, since the curves are tied
    /// to them by name only.
    /// </summary>
    private static Dictionary<string, FloatCurve> Feet(FloatCurve left, FloatCurve right) => new()
    {
        ["LeftFootIK"] = left,
        ["RightFootIK"] = right,
    };
}
