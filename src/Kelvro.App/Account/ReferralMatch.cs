namespace Kelvro.App.Account;

/// <summary>
/// What the referral lookup found: the id of the user whose own code it is, and the document id of an active shared code.
/// A code found both ways counts as the shared code.
/// </summary>
public sealed record ReferralMatch(string? UserId, string? SharedCodeId)
{
    public bool Found => ReferredUserId is not null;

    /// <summary>The referrer to store: the shared code's id when there is one, else the user's id.</summary>
    public string? ReferredUserId => SharedCodeId ?? UserId;

    public bool IsSocial => SharedCodeId is not null;
}
