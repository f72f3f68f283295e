namespace Kelvro.Engine.Rendering;

/// <summary>Which part of a node's pose an animation channel moves.</summary>
public enum AnimationPath
{
    Translation,
    Rotation,
    Scale,
}
