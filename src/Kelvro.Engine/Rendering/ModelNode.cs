using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>A node of a model: its parent's index (−1 for a root) and its rest pose relative to the parent, in engine space.</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale);
