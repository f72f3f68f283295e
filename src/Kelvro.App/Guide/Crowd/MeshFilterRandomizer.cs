using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Gives its renderer one of its meshes (named materials, as the content has it), chosen at random, when it starts.</summary>
public sealed class MeshFilterRandomizer : Behaviour
{
    public Mesh[] materials = [];

    protected override void Start()
    {
        if (materials.Length == 0 || GameObject.GetComponent<MeshRenderer>() is not { } renderer) return;
        renderer.Mesh = materials[Random.Shared.Next(materials.Length)];
    }
}
