namespace Kelvro.Engine.Rendering;

/// <summary>One drawn piece of a model: a mesh with its material at a node, skinned by <see cref="Skin"/> (−1 for rigid).</summary>
public sealed record ModelPart(Mesh Mesh, Material Material, int Node, int Skin);
