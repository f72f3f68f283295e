namespace Kelvro.App.Core.Services;

/// <summary>The cloud authentication client as start-up uses it.</summary>
public interface ICloudAuth
{
    /// <summary>The id of the account signed in now, none when nobody is.</summary>
    string? CurrentUserId { get; }

    void SignOut();
}
