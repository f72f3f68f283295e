namespace Kelvro.Platform.Content.Scenes;

/// <summary>A primitive shape (cube, sphere, cylinder, capsule, plane, quad) or a model file of the package.</summary>
public sealed record MeshDescription(string? Primitive, string? Model, MaterialDescription? Material) : ComponentDescription(ComponentKinds.Mesh)
{
    public static readonly IReadOnlyList<string> Primitives = ["cube", "sphere", "cylinder", "capsule", "plane", "quad"];
}
