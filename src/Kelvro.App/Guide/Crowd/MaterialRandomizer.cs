using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Gives its character's renderer one of its materials, chosen at random, when it starts.</summary>
public sealed class MaterialRandomizer : Behaviour
{
    public Material[] materials = [];

    protected override void Start()
    {
        if (materials.Length == 0 || GameObject.GetComponentInChildren<MeshRenderer>() is not { } renderer) return;
        renderer.Material = materials[Random.Shared.Next(materials.Length)];
    }
}
