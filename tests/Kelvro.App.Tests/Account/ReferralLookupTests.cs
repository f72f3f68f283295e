/*
 * Checks how a typed referral code resolves to a referrer, and how an accepted referral is stored.
 * The lookup cases seed users' own codes next to shared ones and compare the referrer, the social
 * flag and the found flag. The commit case makes the write to the shared code fail once, then
 * repeats the same call, to show that the user document and the code change together or not at
 * all.
 */
using Kelvro.App.Account;
using Xunit;

namespace Kelvro.App.Tests.Account;

public sealed class ReferralLookupTests
{


    [Theory]
    [InlineData("NOSUCH", null, false)]
    [InlineData("WINTER25", null, false)]          // used: status false
    [InlineData("kelvro2026", null, false)]        // compared exactly
    [InlineData("KELVRO2026", "shared-launch", true)]
    [InlineData("ADA12345", "u-ada", false)]       // a user's own code
    [InlineData("BOTH0001", "shared-both", true)]  // a user's code and an active shared code: the shared one wins
    public void Lookup(string code, string? referrer, bool social)
    {
        using var _s = new AccountStore().SeedCodes();
        _s.Seed("Users/u-ada", ("username", "ada"), ("referral", new Dictionary<string, object?> { ["referralId"] = "ADA12345" }));
        _s.Seed("Users/u-both", ("username", "bo"), ("referral", new Dictionary<string, object?> { ["referralId"] = "BOTH0001" }));
        // A match returns the id of the shared document, not the code text: BOTH0001 gives
        // shared-both.
        _s.Seed("AppReferralCodes/shared-both", ("referralCode", "BOTH0001"), ("status", true));
        // The backend's lookup copies of the users' own codes.
        _s.Seed("ReferralCodes/ADA12345", ("uid", "u-ada"));
        _s.Seed("ReferralCodes/BOTH0001", ("uid", "u-both"));
        var match = _s.Run(AppReferralCodes.CheckReferral(_s.Db, code));
        Assert.Equal(referrer, match.ReferredUserId);
        Assert.Equal(social, match.IsSocial);
        // ADA12345 exists as a user's code and still counts as not found, because no referrer
        // comes back.
        Assert.Equal(referrer is not null, match.Found);
    }

    [Fact]
    public void A_gate_referral_and_its_shared_code_commit_together()
    {
        using var _s = new AccountStore().SeedCodes();
        var account = _s.Run(_s.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "Abcdefg1"));
        _s.Seed("Users/" + account.Uid, ("username", "ada"));
        var now = new DateTime(2026, 12, 26, 0, 0, 0, DateTimeKind.Utc);

        // The fault is used up by one failure, so the same call goes through further down.
        _s.Db.Faults.FailNext("AppReferralCodes/*", 1, Kelvro.Platform.Database.DatabaseErrorCode.Unavailable);
        var failed = AccountWrites.CommitReferral(_s.Db, account.Uid, "shared-launch", isSocial: true, now);
        _s.Host.RunUntil(() => failed.IsCompleted, 300);
        Assert.True(failed.IsFaulted);
        Assert.True(_s.Read("AppReferralCodes/shared-launch").GetValue<bool>("status"));
        // A referral stored here while the code is still active would let a second account use the
        // code.
        Assert.False(_s.Read("Users/" + account.Uid).ContainsField("referral"));

        _s.Run(AccountWrites.CommitReferral(_s.Db, account.Uid, "shared-launch", isSocial: true, now));
        Assert.Equal("shared-launch", _s.Read("Users/" + account.Uid).GetValue<string>("referral.referredByUserId"));
        Assert.Equal(account.Uid, _s.Read("AppReferralCodes/shared-launch").GetValue<string>("usedBy"));
    }
}
