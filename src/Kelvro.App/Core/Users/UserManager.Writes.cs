using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Users;

public sealed partial class UserManager
{
    /// <summary>
    /// Sets the cached record's avatar address and writes that one field to Users/{uid}. Only the changed field is written, so
    /// the fields the backend keeps (coins, activities, progress, level, referral) are never put back with stale values.
    /// </summary>
    public async Task UpdateAvatarUrl(string avatarUrl, Action<bool>? isUpdated)
    {
        var information = _userInformation;
        var uid = Uid;
        if (information is null || uid is null)
        {
            isUpdated?.Invoke(false);
            return;
        }
        information.avatarUrl = avatarUrl;
        bool ok = await MergeFields(uid, new Dictionary<string, object?> { ["avatarUrl"] = avatarUrl });
        if (ok) Log.Info(avatarUrl + " - Update");
        else Log.Error(avatarUrl + " - Not Updated");
        isUpdated?.Invoke(ok);
    }

    /// <summary>Sets the cached record's cursor (kept by reference) and writes the map "avatarCursor" alone, as <see cref="UpdateAvatarUrl"/>.</summary>
    public async Task UpdateAvatarCursor(AvatarCursor cursor, Action<bool>? isUpdated)
    {
        var information = _userInformation;
        var uid = Uid;
        if (information is null || uid is null)
        {
            isUpdated?.Invoke(false);
            return;
        }
        information.avatarCursor = cursor;
        bool ok = await MergeFields(uid, new Dictionary<string, object?> { ["avatarCursor"] = cursor });
        if (ok) Log.Info(cursor.documentId + " - Update");
        else Log.Error(cursor.documentId + " - Not Updated");
        isUpdated?.Invoke(ok);
    }

    /// <summary>
    /// Adds <paramref name="coinCount"/> (may be negative) to the stored coins inside a transaction, never writing back a cached
    /// figure; the cached record takes the count too. The backend's recount stays the authority over the balance.
    /// </summary>
    public async Task UpdateOrvelCoin(int coinCount, Action<bool>? isUpdated)
    {
        var information = _userInformation;
        var uid = Uid;
        if (information is null || uid is null)
        {
            isUpdated?.Invoke(false);
            return;
        }
        information.orvelCoins += coinCount;
        bool ok;
        try
        {
            var document = Db.Document("Users/" + uid);
            await Db.RunTransactionAsync(async t =>
            {
                var stored = await t.GetSnapshotAsync(document);
                long coins = stored.Exists && stored.TryGetValue<long>("orvelCoins", out var value) ? value : 0;
                t.Set(document, new Dictionary<string, object?> { ["orvelCoins"] = coins + coinCount }, merge: true);
            });
            ok = true;
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Warning("UpdateOrvelCoin: " + ex.Message);
            ok = false;
        }
        if (ok) Log.Info(string.Format("{0} - Orvel Coin Count Updated", coinCount));
        else Log.Error(string.Format("{0} - Orvel Coin Count Did Not Update", coinCount));
        isUpdated?.Invoke(ok);
    }

    /// <summary>Updates only the field "languageCode" of an existing Users/{uid}; the outcome is only logged.</summary>
    public async Task UpdateUserLanguageFirestore(string languageCode)
    {
        var uid = Uid;
        if (uid is null) return;
        try
        {
            await Db.Document("Users/" + uid).UpdateAsync("languageCode", languageCode);
            Log.Info("Updated the language code!");
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Warning("Language code update failed!" + ex.Message);
        }
    }

    /// <summary>
    /// Re-authenticates the signed-in account with its e-mail address and <paramref name="oldPassword"/>, then sets
    /// <paramref name="newPassword"/>: calls back 0 changed, 1 re-authentication failed or cancelled, 2 the update failed or
    /// was cancelled. With nobody signed in there is no callback. Neither password reaches the log.
    /// </summary>
    public async Task UpdateUserPassword(string oldPassword, string newPassword, Action<int>? isChanged)
    {
        var auth = Auth;
        var account = auth.CurrentUser;
        if (account is null) return;
        Log.Current.Redactor.AddSecret(oldPassword);
        Log.Current.Redactor.AddSecret(newPassword);
        try { await auth.ReauthenticateAsync(AuthCredential.EmailPassword(account.Email ?? string.Empty, oldPassword)); }
        catch (OperationCanceledException)
        {
            Log.Error("Password change: re-authentication was cancelled");
            isChanged?.Invoke(1);
            return;
        }
        catch (AuthException ex)
        {
            Log.Error("Password change: re-authentication failed: " + ex.ErrorCode);
            isChanged?.Invoke(1);
            return;
        }
        try { await auth.UpdatePasswordAsync(newPassword); }
        catch (OperationCanceledException)
        {
            Log.Error("Password change: the update was cancelled");
            isChanged?.Invoke(2);
            return;
        }
        catch (AuthException ex)
        {
            Log.Error("Password change: the update failed: " + ex.ErrorCode);
            isChanged?.Invoke(2);
            return;
        }
        isChanged?.Invoke(0);
    }

    /// <summary>A merge write of the given fields of Users/{uid}; true only when the database confirmed it.</summary>
    private static async Task<bool> MergeFields(string uid, Dictionary<string, object?> fields)
    {
        try
        {
            await Db.Document("Users/" + uid).SetAsync(fields, merge: true);
            return true;
        }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Warning("Users/" + uid + ": " + ex.Message);
            return false;
        }
    }
}
