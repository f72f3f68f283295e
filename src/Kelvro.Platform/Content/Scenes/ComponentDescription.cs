namespace Kelvro.Platform.Content.Scenes;

/// <summary>A component of a node; <see cref="Kind"/> is one of <see cref="ComponentKinds.All"/>.</summary>
public abstract record ComponentDescription(string Kind);
