namespace Kelvro.Engine.Core;

/// <summary>One source of a constraint: the transform followed and how much it counts.</summary>
public struct ConstraintSource
{
    public Transform? sourceTransform;
    public float weight;
}
