namespace Kelvro.Engine.Rendering;

/// <summary>A named animation of a model, <see cref="Length"/> seconds long.</summary>
public sealed record ModelAnimationClip(string Name, float Length, IReadOnlyList<ModelAnimationChannel> Channels);
