namespace Kelvro.Engine.Animation;

/// <summary>The humanoid bones an animator knows by role.</summary>
public enum HumanBone
{
    Hips,
    Head,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
}
