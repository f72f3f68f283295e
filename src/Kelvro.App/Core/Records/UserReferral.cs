namespace Kelvro.App.Core.Records;

/// <summary>The map "referral" of the user's document.</summary>
public sealed class UserReferral
{
    /// <summary>The user's own referral code (backend); searched as "referral.referralId".</summary>
    public string? referralId { get; set; }

    /// <summary>Who referred this user; empty or absent means the user still has to give a code.</summary>
    public string? referredByUserId { get; set; }

    /// <summary>The users this user referred (backend).</summary>
    public List<string>? referredUserIds { get; set; }
}
