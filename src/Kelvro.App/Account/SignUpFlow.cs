using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

/// <summary>
/// The sign-up after the local checks: the user name and the e-mail must be free in <c>Users</c>, then the e-mail account is
/// created (which signs it in) and its document written in one batch with the shared code it used. Continuations run on the
/// main thread. The caller records the agreement and signs the account out.
/// </summary>
public sealed class SignUpFlow(DocumentDatabase db, IAuthService auth, Func<DateTime> utcNow)
{
    /// <param name="username">Normalised (<see cref="AccountFieldRules.NormalizeUsername"/>).</param>
    /// <param name="email">Normalised (<see cref="AccountFieldRules.NormalizeEmail"/>).</param>
    /// <param name="password">Trimmed.</param>
    public async Task<SignUpResult> TryToRegister(string username, string email, string password, string languageCode, string decoyModelUrl,
        string? referredUserId, bool referralCodeIsSocial)
    {
        var taken = new List<AccountField>();
        try
        {
            if ((await db.Collection("Users").WhereEqualTo("username", username).GetSnapshotAsync()).Count > 0) taken.Add(AccountField.Username);
            if ((await db.Collection("Users").WhereEqualTo("email", email).GetSnapshotAsync()).Count > 0) taken.Add(AccountField.Email);
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("Sign-up uniqueness query failed: " + ex.Message);
            return new SignUpResult(SignUpOutcome.QueryFailed, taken, null);
        }
        if (taken.Count > 0) return new SignUpResult(SignUpOutcome.Taken, taken, null);

        AuthAccount account;
        try { account = await auth.CreateUserWithEmailAndPasswordAsync(email, password); }
        catch (Exception ex) when (ex is AuthException or OperationCanceledException)
        {
            Log.Error("CreateUserWithEmailAndPasswordAsync encountered an error: " + ex.GetBaseException().Message);
            return new SignUpResult(SignUpOutcome.AccountRefused, taken, null);
        }

        var document = NewUserDocument.ForSignUp(username, email, languageCode, decoyModelUrl, referredUserId);
        try
        {
            await AccountWrites.CommitSignUp(db, account.Uid, document, referralCodeIsSocial ? referredUserId : null, utcNow());
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Error(string.Format("Sign-up write of Users/{0} failed: {1}", account.Uid, ex.Message));
            await RemoveAccount(account);
            return new SignUpResult(SignUpOutcome.WriteFailed, taken, null);
        }
        Log.Info(string.Format("User created successfully: {0} ({1})", account.DisplayName, account.Uid));
        return new SignUpResult(SignUpOutcome.Created, taken, account);
    }

    // An account without its document could never sign up again with the same address; it has just signed in, so it can go.
    private async Task RemoveAccount(AuthAccount account)
    {
        try { await auth.DeleteUserAsync(); }
        catch (Exception ex) when (ex is AuthException or OperationCanceledException)
        {
            Log.Error(string.Format("Account {0} without a user document could not be removed: {1}", account.Uid, ex.Message));
            auth.SignOut();
        }
    }
}
