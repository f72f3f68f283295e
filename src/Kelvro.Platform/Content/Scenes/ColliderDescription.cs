using System.Numerics;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>A box, sphere or capsule collider, or trigger zone, in the node's local space.</summary>
public sealed record ColliderDescription(string Shape, Vector3 Center, Vector3 Size, float Radius, float Height, bool Trigger)
    : ComponentDescription(ComponentKinds.Collider)
{
    public static readonly IReadOnlyList<string> Shapes = ["box", "sphere", "capsule"];
}
