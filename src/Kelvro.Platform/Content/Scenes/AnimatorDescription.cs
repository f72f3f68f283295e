namespace Kelvro.Platform.Content.Scenes;

/// <summary>An animator playing the clips of a model file of the package, starting with <see cref="DefaultClip"/>.</summary>
public sealed record AnimatorDescription(string Model, string? DefaultClip) : ComponentDescription(ComponentKinds.Animator);
