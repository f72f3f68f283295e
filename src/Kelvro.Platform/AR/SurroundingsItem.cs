using System.Numerics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.AR;

/// <summary>One thing of the simulated surroundings: a built-in shape at a session-space position, turned about +y, scaled and coloured.</summary>
public sealed record SurroundingsItem(string Name, PrimitiveType Shape, Vector3 Position, Vector3 Scale, Color Color, float Yaw = 0f, string? Label = null);
