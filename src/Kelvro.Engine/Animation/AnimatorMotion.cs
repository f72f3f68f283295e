namespace Kelvro.Engine.Animation;

/// <summary>A clip of a state chosen by the state's blend parameter: the motion whose threshold is nearest the parameter plays.</summary>
public sealed record AnimatorMotion(float Threshold, string Clip);
