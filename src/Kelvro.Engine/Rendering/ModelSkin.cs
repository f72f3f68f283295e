using System.Numerics;

namespace Kelvro.Engine.Rendering;

/// <summary>The joints (node indices) a skinned mesh follows and the inverse bind matrix of each, in engine space.</summary>
public sealed record ModelSkin(int[] Joints, Matrix4x4[] InverseBindMatrices);
