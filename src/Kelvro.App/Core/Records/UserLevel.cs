namespace Kelvro.App.Core.Records;

/// <summary>The map "userLevel" of the user's document; kept by the backend after sign-up.</summary>
public sealed class UserLevel
{
    /// <summary>The level, 1 at sign-up.</summary>
    public int userLevel { get; set; }

    /// <summary>Progress towards the next level, 0 to 1.</summary>
    public float currentProgress { get; set; }
}
