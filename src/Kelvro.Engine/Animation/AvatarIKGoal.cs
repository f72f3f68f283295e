namespace Kelvro.Engine.Animation;

/// <summary>The limb ends an animator's inverse-kinematics pass can place.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
}
