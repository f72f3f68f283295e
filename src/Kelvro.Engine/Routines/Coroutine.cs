using System.Collections;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Routines;

/// <summary>
/// A running routine: an iterator stepped by the world, owned by a behaviour and ended with it.
/// Yield <c>null</c> for one frame, a wait object, another iterator (run nested) or a <see cref="Coroutine"/> (waited for).
/// </summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    internal double resumeAt;
    internal int yieldFrame;
    internal object? waitObject;

    internal Coroutine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; }

    /// <summary>True once the routine ran to its end, was stopped, or threw.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind
    {
        None,
        NextFrame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        FixedUpdate,
        Custom,
        Routine,
    }
}
