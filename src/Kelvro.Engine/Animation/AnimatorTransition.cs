namespace Kelvro.Engine.Animation;

/// <summary>
/// A change of state on one layer: from the state named <see cref="From"/> (null: from any other state) to <see cref="To"/>,
/// when every condition holds and, with an <see cref="ExitTime"/>, once the state has played that fraction of its length.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime = null)
{
    public AnimatorTransition(string? from, string to, params AnimatorCondition[] conditions) : this(from, to, (IReadOnlyList<AnimatorCondition>)conditions) { }
}
