namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// An animator of a model file of the package: a clip player starting with <see cref="DefaultClip"/>, or with
/// <see cref="StateMachine"/> a state-machine animator whose controller the app sets.
/// </summary>
public sealed record AnimatorDescription(string Model, string? DefaultClip, bool StateMachine = false) : ComponentDescription(ComponentKinds.Animator);
