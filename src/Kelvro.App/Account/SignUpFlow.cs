using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

/// <summary>
/// The sign-up after the local checks: the user name and the e-mail must be free (their reservation documents absent), then
/// the e-mail account is created (which signs it in) and its document written in one batch with both reservations and the
/// shared code it used, so of two sign-ups racing for a name or an address only one stands. Continuations run on the main
/// thread. The caller records the agreement and signs the account out.
/// </summary>
public sealed class SignUpFlow(DocumentDatabase db, IAuthService auth, Func<DateTime> utcNow)
{
    /// <param name="username">Normalised (<see cref="AccountFieldRules.NormalizeUsername"/>).</param>
    /// <param name="email">Normalised (<see cref="AccountFieldRules.NormalizeEmail"/>).</param>
    /// <param name="password">Trimmed.</param>
    public async Task<SignUpResult> TryToRegister(string username, string email, string password, string languageCode, string decoyModelUrl,
        string? referredUserId, bool referralCodeIsSocial)
    {
        List<AccountField> taken;
        try { taken = await Taken(username, email); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("Sign-up uniqueness query failed: " + ex.Message);
            return new SignUpResult(SignUpOutcome.QueryFailed, [], null);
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
            await AccountWrites.CommitSignUp(db, account.Uid, document, username, email, referralCodeIsSocial ? referredUserId : null, utcNow());
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Error(string.Format("Sign-up write of Users/{0} failed: {1}", account.Uid, ex.Message));
            await RemoveAccount(account);
            // Another sign-up took the name or the address between the check and the write.
            if (ex is DatabaseException { ErrorCode: DatabaseErrorCode.AlreadyExists })
            {
                try { taken = await Taken(username, email); }
                catch (Exception again) when (again is DatabaseException or OperationCanceledException) { taken = []; }
                if (taken.Count > 0) return new SignUpResult(SignUpOutcome.Taken, taken, null);
            }
            return new SignUpResult(SignUpOutcome.WriteFailed, taken, null);
        }
        Log.Info(string.Format("User created successfully: {0} ({1})", account.DisplayName, account.Uid));
        return new SignUpResult(SignUpOutcome.Created, taken, account);
    }

    private async Task<List<AccountField>> Taken(string username, string email)
    {
        var taken = new List<AccountField>();
        if ((await db.Document(DocumentAccessRules.NameReservationPath(username)).GetSnapshotAsync()).Exists) taken.Add(AccountField.Username);
        if ((await db.Document(DocumentAccessRules.EmailReservationPath(email)).GetSnapshotAsync()).Exists) taken.Add(AccountField.Email);
        return taken;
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
