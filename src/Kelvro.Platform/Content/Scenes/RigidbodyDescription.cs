namespace Kelvro.Platform.Content.Scenes;

/// <summary>A kinematic body on the node, so its colliders take part in trigger contacts.</summary>
public sealed record RigidbodyDescription() : ComponentDescription(ComponentKinds.Rigidbody);
