namespace Kelvro.App.UI;

/// <summary>The profile topics the information sheet explains.</summary>
public enum SwipeInfoType
{
    avatarName = 0,
    avatarPointer = 1,
    referralCode = 2,
    avatarLevel = 3,
    zebToken = 4,
    avatarEnergy = 5,
}
