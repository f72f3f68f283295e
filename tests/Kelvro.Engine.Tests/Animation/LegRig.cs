/*
 * Provides the model, the spawned animator and the controller that the animator tests share. Spawn
 * puts a freshly built model on a renderer, adds an animator to the same object and hands it a
 * controller, usually the one from Locomotion. In that controller the order of transitions
 * matters: Idle to Talk comes before Idle to Walk, so talking wins when both conditions hold. Talk
 * moves on to Act2 when "Act" is 2, and Act2, which has no clip, returns to Talk after its 0.5 s.
 */
using System.Numerics;
using Kelvro.Engine.Animation;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.Engine.Tests.Animation;

/// <summary>
/// A bare biped built in code: pelvis 1 m up, a left leg of two 0.5 m bones straight down to a foot at the ground, a head
/// 0.6 m above the pelvis; clips "idle" (still), "walk" (pelvis bobs 0.1 m in its second half) and "blink" (the head
/// nods 10°, laid over other layers).
/// </summary>
internal static class LegRig
{
    public static Model Build()
    {
        var id = Quaternion.Identity;
        // The second argument is the parent's index in this list, with -1 for the root, and
        // positions are relative to that parent. The clips below also address nodes by index, 1
        // for the pelvis and 5 for the head, so inserting or reordering nodes means updating both.
        var nodes = new List<ModelNode>
        {
            new("Bip001", -1, Vector3.Zero, id, Vector3.One),
            new("Bip001 Pelvis", 0, new Vector3(0, 1, 0), id, Vector3.One),
            new("Bip001 L Thigh", 1, new Vector3(0.1f, 0, 0), id, Vector3.One),
            new("Bip001 L Calf", 2, new Vector3(0, -0.5f, 0), id, Vector3.One),
            new("Bip001 L Foot", 3, new Vector3(0, -0.5f, 0), id, Vector3.One),
            new("Bip001 Head", 1, new Vector3(0, 0.6f, 0), id, Vector3.One),
        };
        // Step keys hold their value instead of blending: the pelvis is at exactly 1 m until 0.5 s
        // and at 1.1 m from then on, which lets tests compare positions exactly.
        var bob = new ModelAnimationChannel(1, AnimationPath.Translation, [0f, 0.5f],
            [new Vector4(0, 1, 0, 0), new Vector4(0, 1.1f, 0, 0)], Step: true);
        var nod = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathF.PI / 180f);
        // A single key at time 0 keeps the nod constant for the whole clip, so its angle does not
        // depend on when a test samples it.
        var blink = new ModelAnimationChannel(5, AnimationPath.Rotation, [0f], [new Vector4(nod.X, nod.Y, nod.Z, nod.W)], Step: true);
        // The clip names are what the controller's states refer to, and the lengths, in seconds,
        // set how long a state without its own Length lasts, such as 0.2 for Blink.
        return new Model("LegRig", nodes, [], [],
        [
            new ModelAnimationClip("idle", 1f, []),
            new ModelAnimationClip("walk", 1f, [bob]),
            new ModelAnimationClip("blink", 0.2f, [blink]),
        ]);
    }

    /// <summary>
    /// Needs a running host for stepping. The object is left at the origin, so node positions and
    /// world positions agree until a test moves it.
    /// </summary>
    public static Animator Spawn(AnimatorController controller, string name = "Guide")
    {
        var go = new GameObject(name);
        go.AddComponent<MeshRenderer>().Model = Build();
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Idle and Walk on layer 0 by "Speed", Talk by "isTalking" with "Act" picking nothing, a blink layer fired by "Blink".</summary>
    public static AnimatorController Locomotion(string name = "Custom") => new(name,
        [
            new AnimatorParameter("Speed", AnimatorParameterType.Float),
            new AnimatorParameter("isTalking", AnimatorParameterType.Bool),
            new AnimatorParameter("Act", AnimatorParameterType.Int),
            new AnimatorParameter("Blink", AnimatorParameterType.Trigger),
            new AnimatorParameter("FootIK", AnimatorParameterType.Float),
        ],
        [
            new AnimatorLayer("Base",
                [
                    new AnimatorState("Idle", "idle"),
                    new AnimatorState("Walk", "walk") { Curves = new Dictionary<string, FloatCurve> { ["FootIK"] = new((0f, 1f), (0.5f, 0f), (1f, 1f)) } },
                    new AnimatorState("Talk", "idle"),
                    new AnimatorState("Act2") { Loop = false, Length = 0.5f },
                ],
                [
                    new AnimatorTransition("Idle", "Talk", AnimatorCondition.If("isTalking")),
                    new AnimatorTransition("Walk", "Talk", AnimatorCondition.If("isTalking")),
                    new AnimatorTransition("Talk", "Act2", AnimatorCondition.EqualTo("Act", 2)),
                    new AnimatorTransition("Act2", "Talk", [], ExitTime: 1f),
                    new AnimatorTransition("Talk", "Idle", AnimatorCondition.IfNot("isTalking")),
                    new AnimatorTransition("Idle", "Walk", AnimatorCondition.Greater("Speed", 0.25f)),
                    new AnimatorTransition("Walk", "Idle", AnimatorCondition.Less("Speed", 0.25f)),
                ]),
            new AnimatorLayer("Face",
                [new AnimatorState("Open"), new AnimatorState("Blink", "blink") { Loop = false }],
                [
                    new AnimatorTransition("Open", "Blink", AnimatorCondition.If("Blink")),
                    new AnimatorTransition("Blink", "Open", [], ExitTime: 1f),
                ]),
        ]);
}
