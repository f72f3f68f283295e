using System.Numerics;

namespace Kelvro.Engine.UI.Animation;

/// <summary>A keyframe: the value at a time, eased towards the next key by <see cref="Ease"/>.</summary>
public readonly record struct ClipKey(float Time, Vector4 Value, Ease Ease = Ease.Linear);
