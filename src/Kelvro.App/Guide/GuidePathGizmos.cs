using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>Marks a route container built in debug mode (its nodes are visible spheres).</summary>
public sealed class GuidePathGizmos : Behaviour
{
}
