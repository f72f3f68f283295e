using Kelvro.Engine.Animation;

namespace Kelvro.App.Portals;

/// <summary>
/// A token chest's animator controller: "Closed" until the bool "openChest", then "Open" once, whose events reach
/// <see cref="ChestOpen"/>: the sparkles at 0.1 s, off at 1.2 s, and the chest gone at the end (1.5 s).
/// </summary>
public static class ChestAnimatorController
{
    public const float OpenLength = 1.5f;

    public static AnimatorController Build() => new("TokenChest",
        [new AnimatorParameter(ZEBCollect.OpenChest, AnimatorParameterType.Bool)],
        [
            new AnimatorLayer("Base",
                [
                    new AnimatorState("Closed"),
                    new AnimatorState("Open")
                    {
                        Loop = false,
                        Length = OpenLength,
                        Events = [new AnimatorEvent(0.1f, nameof(ChestOpen.ChestOpening)), new AnimatorEvent(1.2f, nameof(ChestOpen.ChestClosing)),
                            new AnimatorEvent(OpenLength, nameof(ChestOpen.AnimationsFinished))],
                    },
                ],
                [new AnimatorTransition("Closed", "Open", AnimatorCondition.If(ZEBCollect.OpenChest))]),
        ]);
}
