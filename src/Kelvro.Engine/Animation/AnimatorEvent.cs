namespace Kelvro.Engine.Animation;

/// <summary>
/// An event of a state: when the state's time reaches <see cref="Time"/> seconds, the parameterless method named
/// <see cref="Function"/> runs on each behaviour of the animator's object that has one.
/// </summary>
public sealed record AnimatorEvent(float Time, string Function);
