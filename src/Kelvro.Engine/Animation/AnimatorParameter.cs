namespace Kelvro.Engine.Animation;

/// <summary>A parameter of an <see cref="AnimatorController"/> with its starting value (a bool counts as 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
