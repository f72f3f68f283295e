using Kelvro.Engine.Rendering;
using Kelvro.Engine.Scenes;

namespace Kelvro.App.Guide.Crowd;

/// <summary>The stored assets of the crowd walkers: a walker template and its materials. Nothing reads it.</summary>
public sealed class ActorAssets
{
    public Template? actor;
    public Material[] materials = [];
}
