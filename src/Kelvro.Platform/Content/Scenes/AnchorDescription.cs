namespace Kelvro.Platform.Content.Scenes;

/// <summary>A named point the app finds by the node's name.</summary>
public sealed record AnchorDescription() : ComponentDescription(ComponentKinds.Anchor);
